using Mirvane.Engine;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Services;

namespace Mirvane.Game.Scenes;

/// <summary>The scene "Home": for now the plain home screen (the current song and a Play button).</summary>
internal static class HomeScene
{
    public const string SceneName = "Home";

    /// <param name="popupOnStart">A popup to open over it when it starts (to look at one); empty for none.</param>
    public static void Register(string popupOnStart = "") => SceneManager.Register(SceneName, _ => Build(popupOnStart));

    public static HomePlaceholder Build(string popupOnStart = "")
    {
        if (World.Current.Services.Find<GameServices>() == null) GameServices.Boot();
        var game = GameServices.Of(World.Current);
        // Opened straight from the command line, the screen still changes scenes through the transition.
        SceneFader.Ensure(game);
        var home = HomeView.Build(game);
        home.popupOnStart = popupOnStart;
        return home;
    }
}
