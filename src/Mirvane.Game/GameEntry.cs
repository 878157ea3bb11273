using Mirvane.Engine;
using Mirvane.Game.Level.Autoplay;
using Mirvane.Game.Level.Replays;
using Mirvane.Game.Scenes;
using Mirvane.Game.Screens.Level;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Services;
using Mirvane.Game.Services.Ads;
using Mirvane.Game.Services.Store;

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
        HostOptions.RegisterGameOption("save-replay", true, "save the replay of the run played (autoplay included) to FILE", "FILE");
        HostOptions.RegisterGameOption("replay", true, "play the run recorded in FILE (with --report, write its run report)", "FILE");
        HostOptions.RegisterGameOption(AdSourceOptions.Option, true, "make the house ads show a fault: " + AdTestModes.Names, "MODE");
        HostOptions.RegisterGameOption(StoreOptions.TestOption, true, "make the local store end purchases so: " + StoreTestModes.Names, "MODE");
        HostOptions.RegisterGameOption(StoreOptions.FolderOption, true, "keep the local store's account in DIR", "DIR");
        HostOptions.RegisterGameOption("score-server", true, "the score server of the online boards, kept for later starts (\"none\" forgets it)", "URL");
    }

    /// <summary>
    /// Builds the game's root on the host's world, registers every scene with it (each name
    /// once) and returns the name of the first scene. Throws <see cref="FormatException"/> for an
    /// option naming nothing there is.
    /// </summary>
    /// <summary>Work that only warms code up, safe on a worker before <see cref="Configure"/> (the window host runs it while its window opens).</summary>
    public static void WarmUp()
    {
        try { Scenes.ThemeLibrary.WarmUp(); }
        catch (Exception e) { Log.Warning($"[Mirvane] warm-up failed: {e.Message}"); }
    }

    public static string Configure(HostOptions options)
    {
        if (options.Get(AdSourceOptions.Option) is { } adsTest)
            World.Current.Services.Register(new AdSourceOptions(AdTestModes.Parse(adsTest, "--" + AdSourceOptions.Option)));
        if (options.Get(StoreOptions.TestOption) is { } storeTest && !StoreTestModes.ByName.ContainsKey(storeTest.Trim()))
            throw new FormatException($"--{StoreOptions.TestOption}: unknown mode '{storeTest}' (modes: {StoreTestModes.Names})");
        if (options.Get(StoreOptions.TestOption) != null || options.Get(StoreOptions.FolderOption) != null)
            World.Current.Services.Register(new StoreOptions(StoreTestModes.Parse(options.Get(StoreOptions.TestOption), "--" + StoreOptions.TestOption),
                options.Get(StoreOptions.FolderOption) is { } dir ? Path.GetFullPath(dir) : null));
        if (options.Get("score-server") is { } scoreServer)
        {
            string s = scoreServer.Trim();
            if (s.Length > 0 && !s.Equals("none", StringComparison.OrdinalIgnoreCase) && Content.AppSettings.NormalizeScoreServer(s) == null)
                throw new FormatException($"--score-server: '{scoreServer}' is not an http(s) address (or \"none\")");
            World.Current.Services.Register(new Social.ScoreServerChoice(s));
        }
        bool showcase = options.Has(LevelShowcase.Option);
        var replay = LoadReplay(options);
        // The playback draws the numbers the recorded run drew.
        if (replay != null) Rng.InitState(replay.Seed);
        // Hands-free, nothing answers a consent form, and an ad has no place in a showcase. The
        // simulated finger cannot answer it either, and an ad over the level would hold the run for
        // good: autoplay alone plays without ads. A script answers them as a player would.
        string? withoutAds = showcase ? "showcase" : replay != null ? "replay" : options.Has("autoplay") && options.Script == null ? "autoplay" : null;
        GameServices game;
        using (World.Current.DeferLifecycle())
            game = GameServices.Create(World.Current, new GameServicesOptions { Ads = withoutAds != null ? new NoAds() : null });
        if (withoutAds != null) Log.Info($"[Autoplay] ads are off for the {withoutAds} run");

        DemoScene.Register();
        // A showcase level plays hands-free with no overlay; a played level has its top bar and panels.
        if (showcase) LevelScenes.Register(game, LevelShowcase.AfterBuild);
        else LevelOverlay.RegisterLevels(game);
        LevelBoot.Register(game, replay?.SongPath ?? options.Get("song") ?? "", replay);
        BootScene.Register(game);
        Screens.Home.HomeScene.Register(game, options.Get("popup") ?? "");
        if (options.Get("popup") is { } popup && !game.Screens.Names.Contains(popup))
            throw new FormatException($"--popup: unknown popup '{popup}' (popups: {string.Join(", ", game.Screens.Names.Order(StringComparer.Ordinal))})");
        AdsLab.Register(game);
        if (replay != null) StartPlayback(options, replay);
        else if (options.Has("autoplay")) StartAutoplay(options);
        if (options.Get("save-replay") is { } savePath)
            using (World.Current.DeferLifecycle())
                new GameObject("ReplayRecorder").AddComponent<ReplayRecorder>().savePath = savePath;
        else if (replay == null)
            // The result's "Watch replay" plays the run just finished from what this one recorded.
            using (World.Current.DeferLifecycle())
                new GameObject("ReplayRecorder").AddComponent<ReplayRecorder>().keepsLastRun = true;
        // A song, the autoplay or a replay asked for goes straight into its level; otherwise the game boots.
        bool straightToLevel = options.Has("autoplay") || options.Get("song") != null || replay != null;
        return options.Scene ?? (straightToLevel ? LevelBoot.SceneName : DefaultScene);
    }

    /// <summary>The replay of --replay; a file that cannot be read is a <see cref="FormatException"/> saying why.</summary>
    static Replay? LoadReplay(HostOptions options)
    {
        if (options.Get("replay") is not { } path) return null;
        try { return Replay.Load(path); }
        catch (ReplayFormatException e) { throw new FormatException($"--replay: {path} is refused: {e.Message}"); }
    }

    /// <summary>Frames per second a headless host steps at for these options: a replay's own, else --fps, else 60.</summary>
    public static double FrameStep(HostOptions options, int fps)
    {
        if (options.Get("replay") is not { } path) return 1.0 / fps;
        try { return Replay.Load(path).FrameStep; }
        catch (ReplayFormatException) { return 1.0 / fps; } // refused with its message when the game is configured
    }

    static void StartPlayback(HostOptions options, Replay replay)
    {
        using (World.Current.DeferLifecycle())
        {
            var driver = new GameObject("Autoplay").AddComponent<AutoplayDriver>();
            driver.steers = false;
            driver.reportPath = options.Get("report") ?? "";
            driver.quitWhenDone = options.Script == null;
            var player = new GameObject("ReplayPlayer").AddComponent<ReplayPlayer>();
            player.replay = replay;
            player.reporter = driver;
            player.waitsForItsRun = true;
            player.quitWhenDone = options.Script == null;
        }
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
            // A flow played by a script goes on after the autoplay stops (a miss, the time limit).
            driver.quitWhenDone = options.Script == null;
            driver.scriptAnswers = options.Script != null;
        }
    }
}
