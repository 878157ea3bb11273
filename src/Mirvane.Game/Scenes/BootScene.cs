using Mirvane.Engine;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Services;

namespace Mirvane.Game.Scenes;

/// <summary>
/// The scene "Boot", the first one: the managers that last the whole run (the game's root and
/// the scene transition) and the loading screen with its flow.
/// </summary>
internal static class BootScene
{
    public const string SceneName = "Boot";

    public static void Register(GameServices game) => SceneManager.Register(SceneName, _ => Build(game));

    public static LoadingScript Build(GameServices game)
    {
        SceneFader.Ensure(game);
        var presenter = LoadingView.Build();
        var script = new GameObject("LoadingScript").AddComponent<LoadingScript>();
        script.Game = game;
        script.presenter = presenter;
        script.popupPrefab = LoadingView.BuildNoNetworkPopup;
        return script;
    }
}
