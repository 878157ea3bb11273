using Mirvane.Engine;
using Mirvane.Game.Level.Autoplay;
using Mirvane.Game.Scenes;
using Mirvane.Game.Screens.Level;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Services;
using Mirvane.Game.Services.Ads;

namespace Mirvane.Game;

/// <summary>
/// Where the executable hands over to the game: the game's own command-line options, the
/// scene registry and the first scene.
/// </summary>
internal static class GameEntry
{
    public const string DefaultScene = BootScene.SceneName;

    /// <summary>Registers the game's command-line options (before the command line is parsed).</summary>
    public static void RegisterOptions()
    {
        LevelShowcase.RegisterOption();
        HostOptions.RegisterGameOption("autoplay", false, "play the level by itself (a simulated finger)");
        HostOptions.RegisterNumberOption("autoplay-noise", "autoplay aims imperfectly by this spread", "MS", 0, 1000);
        HostOptions.RegisterGameOption("report", true, "write the autoplay run report (JSON) here", "FILE");
        HostOptions.RegisterGameOption("song", true, "play this song of the catalogue (its id or name)", "ID");
        HostOptions.RegisterNumberOption("seconds", "stop the autoplay run after N seconds of play", "N", 0, 86400);
        HostOptions.RegisterGameOption("popup", true, "open this popup over the home screen (to look at it)", "NAME");
        // Both take any number of files; the executable takes them out before the rest is read.
        HostOptions.RegisterGameOption("analyze", true, "print the tempo and first beat found in each file (JSON lines), no window", "FILE…");
        HostOptions.RegisterGameOption("import", true, "add MP3 files (or a folder's) to your songs, no window, and print what was added", "FILE…");
        HostOptions.RegisterGameOption(AdSourceOptions.Option, true, "make the house ads show a fault: " + AdTestModes.Names, "MODE");
    }

    /// <summary>Registers scenes and templates; returns the name of the first scene. Throws <see cref="FormatException"/> for an option naming nothing there is.</summary>
    public static string Configure(HostOptions options)
    {
        DemoScene.Register();
        // A showcase level plays hands-free with no overlay; a played level has its top bar and panels.
        if (options.Has(LevelShowcase.Option))
        {
            LevelScenes.Register(LevelShowcase.AfterBuild);
            // Hands-free, nothing answers a consent form, and an ad has no place in a showcase.
            PlayWithoutAds("showcase");
        }
        else LevelOverlay.RegisterLevels();
        LevelBoot.Register(options.Get("song") ?? "");
        BootScene.Register();
        PopupTemplates.Register();
        // The full home screen takes the scene name "Home" over from the shell's plain one (registered last, it wins).
        Screens.Home.HomeScene.Register(options.Get("popup") ?? "");
        if (options.Get("popup") is { } popup && !Templates.Exists(PopupPrefix + popup))
            throw new FormatException($"--popup: unknown popup '{popup}' (popups: {string.Join(", ", KnownPopups())})");
        AdsLab.Register();
        if (options.Get(AdSourceOptions.Option) is { } adsTest)
            World.Current.Services.Register(new AdSourceOptions(AdTestModes.Parse(adsTest, "--" + AdSourceOptions.Option)));
        if (options.Has("autoplay")) StartAutoplay(options);
        // A song or the autoplay asked for goes straight into its level; otherwise the game boots.
        bool straightToLevel = options.Has("autoplay") || options.Get("song") != null;
        return options.Scene ?? (straightToLevel ? LevelBoot.SceneName : DefaultScene);
    }

    const string PopupPrefix = "Prefabs/";

    static IEnumerable<string> KnownPopups()
        => Templates.Paths.Where(static p => p.StartsWith(PopupPrefix, StringComparison.Ordinal)).Select(static p => p[PopupPrefix.Length..]).Order(StringComparer.Ordinal);

    // Builds the root with the ads left out (a second root on the world is never made, so this holds).
    static void PlayWithoutAds(string run)
    {
        using (World.Current.DeferLifecycle())
            GameServices.Create(World.Current, new GameServicesOptions { Ads = new NoAds() });
        Log.Info($"[Autoplay] ads are off for the {run} run");
    }

    static void StartAutoplay(HostOptions options)
    {
        float noise = options.GetFloat("autoplay-noise", 0f);
        using (World.Current.DeferLifecycle())
        {
            // The simulated finger cannot answer the consent form, and an ad over the level would
            // hold the run for good: autoplay alone plays without ads. A script answers them as a player would.
            if (options.Script == null) PlayWithoutAds("autoplay");
            var driver = new GameObject("Autoplay").AddComponent<AutoplayDriver>();
            driver.pilot = new AutoplayPilot(noise, options.Seed ?? 1);
            driver.pilotNoise = noise;
            driver.report.NoiseMs = noise;
            driver.reportPath = options.Get("report") ?? "";
            driver.seconds = options.GetFloat("seconds", 0f);
            // A flow played by a script goes on after the autoplay stops (a miss, the time limit).
            driver.quitWhenDone = options.Script == null;
        }
    }
}
