using Mirvane.Engine;
using Mirvane.Game.Level.Autoplay;
using Mirvane.Game.Scenes;
using Mirvane.Game.Screens.Home;
using Mirvane.Game.Services.Ads;

namespace Mirvane.Game;

/// <summary>
/// Where the executable hands over to the game: the game's own command-line options, the
/// scene registry and the first scene.
/// </summary>
internal static class GameEntry
{
    public const string DefaultScene = "Demo";

    /// <summary>Registers the game's command-line options (before the command line is parsed).</summary>
    public static void RegisterOptions()
    {
        LevelShowcase.RegisterOption();
        HostOptions.RegisterGameOption("autoplay", false, "play the level by itself (a simulated finger)");
        HostOptions.RegisterGameOption("autoplay-noise", true, "autoplay aims imperfectly by this spread", "MS");
        HostOptions.RegisterGameOption("report", true, "write the autoplay run report (JSON) here", "FILE");
        HostOptions.RegisterGameOption("song", true, "play this song of the catalogue (its id or name)", "ID");
        HostOptions.RegisterGameOption("seconds", true, "stop the autoplay run after N seconds of play", "N");
        HostOptions.RegisterGameOption(AdSourceOptions.Option, true, "make the house ads show a fault: " + AdTestModes.Names, "MODE");
    }

    /// <summary>Registers scenes and templates; returns the name of the first scene.</summary>
    public static string Configure(HostOptions options)
    {
        DemoScene.Register();
        HomeScene.Register();
        LevelScenes.Register(options.Has(LevelShowcase.Option) ? LevelShowcase.AfterBuild : null);
        LevelBoot.Register(options.Get("song") ?? "");
        AdsLab.Register();
        if (options.Get(AdSourceOptions.Option) is { } adsTest)
            World.Current.Services.Register(new AdSourceOptions(AdTestModes.Parse(adsTest, "--" + AdSourceOptions.Option)));
        if (options.Has("autoplay")) StartAutoplay(options);
        // Until the boot flow exists the game starts in the current song's level.
        return options.Scene ?? LevelBoot.SceneName;
    }

    static void StartAutoplay(HostOptions options)
    {
        float noise = options.GetFloat("autoplay-noise", 0f);
        using (World.Current.DeferLifecycle())
        {
            var driver = new GameObject("Autoplay").AddComponent<AutoplayDriver>();
            driver.pilot = new AutoplayPilot(noise, options.Seed ?? 1);
            driver.pilotNoise = noise;
            driver.report.NoiseMs = noise;
            driver.reportPath = options.Get("report") ?? "";
            driver.seconds = options.GetFloat("seconds", 0f);
        }
    }
}
