/*
 * Compares scenes by running them one after another in a single RaylibHost, the reference first.
 * Run parses options, prepares the engine and checks the scene names; Measure loads each scene and
 * fills a Sample from callbacks the host raises after each frame; Print turns the samples into one
 * column per scene. Host, window and the static RenderStats are shared by all scenes, so each
 * measurement must attach its handlers before running and detach them afterwards. Warm-up frames
 * run but stay out of the figures.
 */
using System.Globalization;
using Mirvane.Engine;
using Mirvane.Game;
using Mirvane.Game.Scenes;
using static Mirvane.Bench.BenchStats;

namespace Mirvane.Bench;

/// <summary>
/// Frames of a scene drawn in a real window, uncapped: CPU time of the draw phase and of the
/// whole frame, bytes allocated per frame and what the renderer drew, for the reference scene
/// and each asked scene in one window, side by side. Needs a display (Xvfb is fine).
/// </summary>
sealed class RenderCommand : IBenchCommand
{
    public string Name => "render";
    public string Usage => "[--scene NAME|all]... [--reference Demo] [--frames 300] [--warmup 60] [--msaa|--no-msaa] [--size 540x960] [--real-time] [--screenshots DIR]";

    sealed class Sample
    {
        /// <summary>
        /// One entry per measured frame, times in seconds and allocations in bytes, so that
        /// percentiles and maxima can be taken later.
        /// </summary>
        public readonly List<double> Frame = new(), Draw = new(), World = new(), UI = new(), Present = new();
        public readonly List<long> Alloc = new(), DrawAlloc = new();
        /// <summary>
        /// Sums over all measured frames; PerFrame divides them when printing.
        /// </summary>
        public long Drawn, Culled, Calls, Particles;
        /// <summary>
        /// Already seconds per frame, unlike the sums above, so it must not be divided again.
        /// </summary>
        public double ProcessCpu;
    }

    public int Run(string[] args)
    {
        var scenes = new List<string>();
        string reference = "Demo";
        int frames = 300, warmup = 60, width = 540, height = 960;
        bool? msaa = null;
        bool realTime = false;
        string? shots = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Consumes the following argument by advancing the loop's own index, so the loop does
            // not see the value as an option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new BenchUsageException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--scene": scenes.Add(Next()); break;
                case "--reference": reference = Next(); break;
                case "--frames": frames = BenchArgs.PositiveInt(Next()); break;
                case "--warmup": warmup = BenchArgs.PositiveInt(Next()); break;
                case "--no-msaa": msaa = false; break;
                case "--msaa": msaa = true; break;
                case "--real-time": realTime = true; break;
                case "--screenshots": shots = Next(); break;
                case "--size": (width, height) = BenchArgs.Size(Next()); break;
                default: throw new BenchUsageException($"unknown argument '{args[i]}'");
            }
        }
        if (scenes.Count == 0) scenes.Add("Theme0");
        // "all" is taken out and Theme0 to Theme7 are appended, after any scenes named explicitly.
        if (scenes.Remove("all")) for (int t = 0; t < 8; t++) scenes.Add("Theme" + t);

        // A machine without a display counts as skipped, not failed, so the return value is 0.
        if (!RaylibHost.DisplayAvailable)
        {
            Console.WriteLine("SKIPPED: no display (set DISPLAY, e.g. run Xvfb)");
            return 0;
        }
        BenchArgs.UseRepositoryResources();
        // Set before the calls that follow, so that persistent data goes to a temporary folder
        // during the bench.
        Application.PersistentDataPath = Path.Combine(Path.GetTempPath(), "mirvane-bench-render");
        Directory.CreateDirectory(Application.PersistentDataPath);
        BenchArgs.ReturningPlayer();
        Log.ConsoleLevel = LogLevel.Error;

        // The msaa value stays null when neither flag was given. The table header prints what the
        // host reports back, not what was asked for.
        using var host = new RaylibHost(width, height, seed: 1, title: "Mirvane render bench", msaa: msaa);
        host.FrameRateCap = 0;
        // Game time steps 1/60 s a frame however fast frames run, so every run draws the same frames.
        if (!realTime) host.FixedFrameSeconds = 1.0 / 60.0;
        AudioEngine.Start(AudioOutputMode.Manual);
        try
        {
            // The levels as the renderer sees them: played hands-free, with no overlay or ads over them
            // (the overlay's own cost is the `hud` bench's); the reference and other scenes as they are.
            GameEntry.RegisterOptions();
            GameEntry.Configure(HostOptions.Parse(new[] { "--" + LevelShowcase.Option }));
            // All names are checked before the first scene runs, so a misspelt one fails at once
            // instead of after minutes of measuring. Naming the reference again with --scene
            // simply adds a second column for it.
            var names = new List<string> { reference };
            names.AddRange(scenes);
            foreach (var n in names)
                if (!SceneManager.Exists(n)) throw new BenchUsageException($"unknown scene '{n}'");

            var results = new List<(string Name, Sample S)>();
            foreach (var n in names) results.Add((n, Measure(host, n, warmup, frames, shots)));
            Print(results, width, height, host.Msaa, host.Lit, frames, host.RendererName);
        }
        finally
        {
            // Runs on failure too, and before the host is disposed at the end of the method.
            AudioEngine.Shutdown();
        }
        return 0;
    }

    static Sample Measure(RaylibHost host, string scene, int warmup, int frames, string? shots)
    {
        // Seeding again before each load keeps a scene's random content independent of the scenes
        // measured before it.
        Rng.InitState(1);
        host.LoadScene(scene);
        var s = new Sample();
        int seen = 0;
        // The first test counts the frame and the second sees the new count. With 60 warm-up and
        // 300 measured frames, frames 61 to 360 are recorded, which is exactly 300; frame 361
        // exists only for a screenshot.
        void OnFrame()
        {
            // The warm-up frames and the screenshot frame (it reads the screen back) are not measured.
            if (seen++ < warmup || seen > warmup + frames) return;
            s.Frame.Add(host.LastWorkSeconds);
            s.Draw.Add(RenderStats.DrawSeconds);
            s.World.Add(RenderStats.WorldSeconds);
            s.UI.Add(RenderStats.UISeconds);
            s.Present.Add(RenderStats.PresentSeconds);
            s.Alloc.Add(host.LastAllocatedBytes);
            s.DrawAlloc.Add(RenderStats.DrawAllocatedBytes);
            s.Drawn += RenderStats.MeshesDrawn;
            s.Culled += RenderStats.MeshesCulled;
            s.Calls += RenderStats.MeshDrawCalls;
            s.Particles += RenderStats.ParticlesDrawn;
        }
        var process = System.Diagnostics.Process.GetCurrentProcess();
        TimeSpan cpu0 = TimeSpan.Zero;
        // The order matters: MarkCpu compares the count that OnFrame has just raised. With 60 and
        // 300 it takes its first reading after frame 60 and its second after frame 360, so the
        // difference covers the measured frames alone. Summed over threads, it can exceed the
        // frame time.
        host.FrameFinished += OnFrame;
        host.FrameFinished += MarkCpu;
        void MarkCpu()
        {
            // Every thread of the process, a software GL's rasterising threads included.
            if (seen == warmup || seen == warmup + frames) { process.Refresh(); var now = process.TotalProcessorTime; if (seen == warmup) cpu0 = now; else s.ProcessCpu = (now - cpu0).TotalSeconds / frames; }
        }
        // A screenshot costs one extra frame after the measured ones, saved under the scene's
        // name.
        host.Run(warmup + frames + (shots == null ? 0 : 1), shots == null ? null : Path.Combine(Path.GetFullPath(shots), scene + ".png"));
        // The host outlives this call, so handlers left attached would go on running during every
        // later scene.
        host.FrameFinished -= OnFrame;
        host.FrameFinished -= MarkCpu;
        Application.ResetQuit();
        return s;
    }

    /// <summary>
    /// Prints the settings once, then a table with a row per figure and a column per scene.
    /// </summary>
    static void Print(List<(string Name, Sample S)> results, int width, int height, bool msaa, bool lit, int frames, string rendererName)
    {
        Console.WriteLine($"window {width}x{height}, MSAA {(msaa ? "4x" : "off")}, {(lit ? "lit shader" : "flat colours")}, {frames} frames per scene, uncapped; times are CPU ms per frame");
        Console.WriteLine($"renderer: {Raylib_cs.Rlgl.GetVersion()}, {rendererName}");
        Console.WriteLine();
        // Each row pairs a label with a function from sample to text, so a new figure needs just
        // one entry here. Update time is not measured but derived: a 5 ms frame with 3 ms of
        // drawing leaves 2 ms. The fps row inverts the mean frame time, 0.004 s giving 250.0, with
        // a floor that prevents division by zero.
        var rows = new (string Label, Func<Sample, string> Value)[]
        {
            ("frame mean", s => Ms(Mean(s.Frame))),
            ("frame p50", s => Ms(Percentile(s.Frame, 0.5))),
            ("frame p95", s => Ms(Percentile(s.Frame, 0.95))),
            ("fps (mean)", s => (1.0 / Math.Max(1e-9, Mean(s.Frame))).ToString("0.0", CultureInfo.InvariantCulture)),
            ("process CPU/frame", s => Ms(s.ProcessCpu)),
            ("draw mean", s => Ms(Mean(s.Draw))),
            ("  world", s => Ms(Mean(s.World))),
            ("  ui", s => Ms(Mean(s.UI))),
            ("  present", s => Ms(Mean(s.Present))),
            ("update (frame-draw)", s => Ms(Mean(s.Frame) - Mean(s.Draw))),
            ("alloc B/frame", s => (s.Alloc.Count == 0 ? 0 : s.Alloc.Average()).ToString("0", CultureInfo.InvariantCulture)),
            ("frames allocating", s => s.Alloc.Count(a => a > 0).ToString(CultureInfo.InvariantCulture)),
            ("alloc max B", s => (s.Alloc.Count == 0 ? 0 : s.Alloc.Max()).ToString(CultureInfo.InvariantCulture)),
            ("  of it draw B/frame", s => (s.DrawAlloc.Count == 0 ? 0 : s.DrawAlloc.Average()).ToString("0", CultureInfo.InvariantCulture)),
            ("meshes drawn", s => PerFrame(s.Drawn, s)),
            ("meshes culled", s => PerFrame(s.Culled, s)),
            ("mesh draw calls", s => PerFrame(s.Calls, s)),
            ("particles", s => PerFrame(s.Particles, s)),
        };
        // The label width equals the longest label, "  of it draw B/frame" with its 20 characters.
        // Padding never cuts text, so a scene name longer than 11 characters pushes the headings
        // after it out of line.
        const int labelW = 20, colW = 11;
        Console.Write("".PadRight(labelW));
        foreach (var r in results) Console.Write(r.Name.PadLeft(colW));
        Console.WriteLine();
        foreach (var row in rows)
        {
            Console.Write(row.Label.PadRight(labelW));
            foreach (var r in results) Console.Write(row.Value(r.S).PadLeft(colW));
            Console.WriteLine();
        }
    }

    /// <summary>
    /// Rounds to a whole number: 12345 meshes over 300 frames print as 41. A sample without frames
    /// gives 0 instead of dividing by zero.
    /// </summary>
    static string PerFrame(long total, Sample s) => (s.Frame.Count == 0 ? 0 : total / (double)s.Frame.Count).ToString("0", CultureInfo.InvariantCulture);
}
