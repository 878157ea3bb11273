using System.Globalization;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Level;
using Mirvane.Game.Level.Autoplay;
using Mirvane.Game.Scenes;
using Mirvane.Game.Screens.Level;
using Mirvane.Game.Services;
using static Mirvane.Bench.BenchStats;

namespace Mirvane.Bench;

/// <summary>
/// A level played by the autoplay in a real window, without and with its overlay (top bar,
/// road bar, panels), in turns within one run: CPU time of the whole frame, of the update and
/// of the UI drawing, and the bytes allocated per frame. Game time steps 1/60 s a frame,
/// uncapped, on a silent song, so both draw the same run. With --headless the same runs go
/// through the headless host: nothing is drawn, so what is left is the overlay's own work.
/// </summary>
sealed class HudCommand : IBenchCommand
{
    public string Name => "hud";
    public string Usage => "[--scene Theme0] [--frames 600] [--warmup 120] [--rounds 2] [--size 540x960] [--msaa|--no-msaa] [--headless]";

    sealed class Sample
    {
        public readonly List<double> Frame = new(), UI = new(), Draw = new();
        public readonly List<long> Alloc = new();
        /// <summary>Mean frame time of each round: on a busy machine their spread says how far to trust a difference.</summary>
        public readonly List<double> RoundMeans = new();
        public int Landings;
    }

    public int Run(string[] args)
    {
        string scene = "Theme0";
        int frames = 600, warmup = 120, rounds = 2, width = 540, height = 960;
        // MSAA as the game would choose it (off on a software GL) unless asked for.
        bool? msaa = null;
        bool headless = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new BenchUsageException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--scene": scene = Next(); break;
                case "--frames": frames = BenchArgs.PositiveInt(Next()); break;
                case "--warmup": warmup = BenchArgs.PositiveInt(Next()); break;
                case "--rounds": rounds = BenchArgs.PositiveInt(Next()); break;
                case "--size": (width, height) = BenchArgs.Size(Next()); break;
                case "--no-msaa": msaa = false; break;
                case "--msaa": msaa = true; break;
                case "--headless": headless = true; break;
                default: throw new BenchUsageException($"unknown argument '{args[i]}'");
            }
        }
        if (!scene.StartsWith("Theme", StringComparison.Ordinal) || !int.TryParse(scene[5..], out int themeId))
            throw new BenchUsageException($"--scene takes a level scene (Theme0..Theme7), not '{scene}'");
        if (headless) return RunHeadless(scene, themeId, warmup, frames, rounds, width, height);
        if (!RaylibHost.DisplayAvailable)
        {
            Console.WriteLine("SKIPPED: no display (set DISPLAY, e.g. run Xvfb)");
            return 0;
        }
        int theme = themeId;
        BenchArgs.UseRepositoryResources();
        Application.PersistentDataPath = Path.Combine(Path.GetTempPath(), "mirvane-bench-hud");
        Directory.CreateDirectory(Application.PersistentDataPath);
        Log.ConsoleEnabled = false;

        using var host = new RaylibHost(width, height, seed: 1, title: "Mirvane HUD bench", msaa: msaa);
        host.FrameRateCap = 0;
        host.FixedFrameSeconds = 1.0 / 60.0;
        AudioEngine.Start(AudioOutputMode.Manual);
        try
        {
            Prefs.Store = new MemoryPrefsStore();
            var game = GameServices.Create(host.World, new GameServicesOptions { FetchRemoteSettings = false, Ads = new NoAds() });
            host.Run(1); // the managers wake
            // The tuning falls back to its built-in values 3 s after start, allocating once: measure after it.
            for (int i = 0; i < 60 * 10 && !game.Tuning.loaded; i++) host.Run(1);
            Application.ResetQuit();
            float seconds = (warmup + frames) / 60f + 20f;
            var setup = SilentSong(game, seconds, theme);
            var levels = RegisterLevels(game, setup);

            var without = new Sample();
            var with = new Sample();
            for (int round = 0; round < rounds; round++)
            {
                Measure(host, scene, levels, overlay: false, warmup, frames, without);
                Measure(host, scene, levels, overlay: true, warmup, frames, with);
            }
            Print(without, with, scene, width, height, host.Msaa, frames, rounds, host.RendererName);
        }
        finally
        {
            AudioEngine.Shutdown();
        }
        return 0;
    }

    /// <summary>A silent song of <paramref name="seconds"/> in the music player, ready: the level needs no sound to play.</summary>
    static RunSetup SilentSong(GameServices game, float seconds, int theme)
    {
        var clip = new AudioClip("silence", new float[(int)(seconds * 8000)], 1, 8000);
        game.Music.MusicSource!.Clip = clip;
        game.Music.isReady = true;
        game.Music.musicLength = clip.Length;
        return new RunSetup { Song = new Song("bench.mp3", "Bench", 128f, 0.7f, 0, "OPEN", 1), Theme = theme };
    }

    static int RunHeadless(string scene, int theme, int warmup, int frames, int rounds, int width, int height)
    {
        BenchArgs.UseRepositoryResources();
        Log.ConsoleEnabled = false;
        var without = new Sample();
        var with = new Sample();
        for (int round = 0; round < rounds; round++)
            foreach (bool overlay in new[] { false, true })
            {
                // A fresh world for each run, as the game's tests make them.
                var host = new HeadlessHost(60, 1, width, height);
                Prefs.Store = new MemoryPrefsStore();
                // The packaged sound effects as in the game: without them every landing logs a missing clip (and allocates its text).
                var game = GameServices.Create(host.World, new GameServicesOptions { FetchRemoteSettings = false, Ads = new NoAds() });
                host.Step(1);
                for (int i = 0; i < 60 * 10 && !game.Tuning.loaded; i++) host.Step(1);
                var setup = SilentSong(game, (warmup + frames) / 60f + 20f, theme);
                RegisterLevels(game, setup).On = overlay;
                var driver = StartLevel(() => host.LoadScene(scene));
                var into = overlay ? with : without;
                int first = into.Frame.Count, landingsAtStart = 0;
                for (int i = 0; i < warmup + frames; i++)
                {
                    if (i == warmup) landingsAtStart = driver.report.Landings.Count;
                    long a = GC.GetAllocatedBytesForCurrentThread();
                    long t = System.Diagnostics.Stopwatch.GetTimestamp();
                    host.Step(1);
                    // Read before this bench's own lists grow, so only the frame's bytes count.
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - a;
                    double seconds = System.Diagnostics.Stopwatch.GetElapsedTime(t).TotalSeconds;
                    if (i < warmup) continue;
                    into.Frame.Add(seconds);
                    into.Alloc.Add(bytes);
                    into.Draw.Add(0);
                    into.UI.Add(0);
                }
                into.Landings += driver.report.Landings.Count - landingsAtStart;
                into.RoundMeans.Add(into.Frame.Skip(first).Average());
                if (driver.report.Miss != null) Console.Error.WriteLine($"note: the autoplay missed at {driver.report.Miss.Score} points");
            }
        Print(without, with, scene, width, height, false, frames, rounds, "none (headless: nothing is drawn)", headless: true);
        return 0;
    }

    /// <summary>Whether the next level loaded gets its overlay (a world registers its scenes once and loads them many times).</summary>
    sealed class OverlaySwitch
    {
        public bool On;
    }

    // The levels of `setup`, each with its overlay while the switch is on.
    static OverlaySwitch RegisterLevels(GameServices game, RunSetup setup)
    {
        var overlay = new OverlaySwitch();
        LevelScenes.Register(game, (_, _, run) => { if (overlay.On) LevelOverlay.Attach(run); }, (_, _) => setup);
        return overlay;
    }

    // The level loaded, and the autoplay that plays it.
    static AutoplayDriver StartLevel(Action load)
    {
        load();
        using (World.Current.DeferLifecycle())
        {
            var driver = new GameObject("Autoplay").AddComponent<AutoplayDriver>();
            driver.pilot = new AutoplayPilot();
            driver.quitWhenDone = false;
            return driver;
        }
    }

    static void Measure(RaylibHost host, string scene, OverlaySwitch levels, bool overlay, int warmup, int frames, Sample into)
    {
        Rng.InitState(1);
        levels.On = overlay;
        var driver = StartLevel(() => host.LoadScene(scene));
        int seen = 0, landingsAtStart = 0, first = into.Frame.Count;
        // No ads here (a consent form over the level would hold the run), and a run that did not
        // play is said: its frames measure an idle level.
        void OnFrame()
        {
            seen++;
            if (seen == warmup) landingsAtStart = driver.report.Landings.Count;
            if (seen <= warmup || seen > warmup + frames) return;
            into.Frame.Add(host.LastWorkSeconds);
            into.UI.Add(RenderStats.UISeconds);
            into.Draw.Add(RenderStats.DrawSeconds);
            into.Alloc.Add(host.LastAllocatedBytes);
        }
        host.FrameFinished += OnFrame;
        try
        {
            host.Run(warmup + frames);
        }
        finally
        {
            host.FrameFinished -= OnFrame;
            Application.ResetQuit();
        }
        into.Landings += driver.report.Landings.Count - landingsAtStart;
        into.RoundMeans.Add(into.Frame.Skip(first).Average());
        if (driver.report.Landings.Count == landingsAtStart) Console.Error.WriteLine($"note: no landing in the measured frames ({(overlay ? "with" : "without")} the overlay)");
        if (driver.report.Miss != null) Console.Error.WriteLine($"note: the autoplay missed at {driver.report.Miss.Score} points ({(overlay ? "with" : "without")} the overlay)");
        GameObject.Destroy(driver.GameObject);
    }

    static void Print(Sample without, Sample with, string scene, int width, int height, bool msaa, int frames, int rounds, string renderer, bool headless = false)
    {
        string where = headless ? $"headless {width}x{height}" : $"window {width}x{height}, MSAA {(msaa ? "4x" : "off")}";
        Console.WriteLine($"{scene} played by the autoplay, {where}, {frames} frames x {rounds} rounds each, uncapped; CPU ms per frame");
        Console.WriteLine($"renderer: {renderer}");
        Console.WriteLine();
        var rows = new (string Label, Func<Sample, string> Value)[]
        {
            ("frame mean", s => Ms(s.Frame.Average())),
            ("frame median of rounds", s => Ms(Percentile(s.RoundMeans, 0.5))),
            ("frame p50", s => Ms(Percentile(s.Frame, 0.5))),
            ("frame p95", s => Ms(Percentile(s.Frame, 0.95))),
            ("fps (mean)", s => (1.0 / Math.Max(1e-9, s.Frame.Average())).ToString("0.0", CultureInfo.InvariantCulture)),
            ("update (frame-draw)", s => Ms(s.Frame.Average() - s.Draw.Average())),
            ("draw (world, ui, present)", s => Ms(s.Draw.Average())),
            ("  of it ui", s => Ms(s.UI.Average())),
            ("alloc B/frame", s => s.Alloc.Average().ToString("0", CultureInfo.InvariantCulture)),
            ("frames allocating", s => s.Alloc.Count(a => a > 0).ToString(CultureInfo.InvariantCulture)),
            ("landings measured", s => s.Landings.ToString(CultureInfo.InvariantCulture)),
        };
        Console.WriteLine($"{"",-26}{"no overlay",14}{"overlay",14}{"difference",14}");
        foreach (var (label, value) in rows)
        {
            if (headless && (label.StartsWith("draw", StringComparison.Ordinal) || label.StartsWith("  of it", StringComparison.Ordinal))) continue;
            string a = value(without), b = value(with);
            string diff = double.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                       && double.TryParse(b, NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                ? (y - x).ToString("+0.000;-0.000;0.000", CultureInfo.InvariantCulture) : "";
            Console.WriteLine($"{label,-26}{a,14}{b,14}{diff,14}");
        }
        Console.WriteLine();
        Console.WriteLine("frame mean of each round (ms): no overlay " + string.Join(" ", without.RoundMeans.Select(Ms))
            + " | overlay " + string.Join(" ", with.RoundMeans.Select(Ms)));
        if (!headless) Console.WriteLine("(a software GL waits for its drawing threads where it chooses, so the split of the draw phase moves about; compare whole frames)");
    }

    static string Ms(double seconds) => BenchStats.Ms(seconds, 3);
}
