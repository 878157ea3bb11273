using Mirvane.Engine;

namespace Mirvane.Game;

/// <summary>
/// Where the executable hands over to the game: the game's own command-line options, the
/// scene registry and the first scene.
/// </summary>
public static class GameEntry
{
    public const string DefaultScene = "Demo";

    /// <summary>Registers the game's command-line options (before the command line is parsed).</summary>
    public static void RegisterOptions()
    {
        LevelShowcase.RegisterOption();
    }

    /// <summary>Registers scenes and templates; returns the name of the first scene.</summary>
    public static string Configure(HostOptions options)
    {
        DemoScene.Register();
        LevelScenes.Register();
        if (options.Has(LevelShowcase.Option)) LevelShowcase.Enable();
        return options.Scene ?? DefaultScene;
    }
}
