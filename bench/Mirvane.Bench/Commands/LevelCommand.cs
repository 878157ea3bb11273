/*
 * Measures one level scene at a time in two programs and compares their frame times. Run parses
 * the arguments, and with both MSAA settings wanted it only starts itself once per setting and
 * passes on the worst exit code. With one setting, PlayLevel times the level and records it,
 * RunBare replays that recording in a child process, and CheckSprites compares the two
 * screenshots. The recording saved in the first round feeds the bare program in all rounds, so it
 * must be on disk before the first replay. Times are carried in seconds and become milliseconds
 * only in Print.
 */
using System.Diagnostics;
using System.Globalization;
using Mirvane.Engine;
using Mirvane.Game;
using Mirvane.Game.Scenes;
using static Mirvane.Bench.BenchStats;

namespace Mirvane.Bench;

/// <summary>
/// Live levels in the engine against a bare raylib program drawing the same frames: each theme
/// plays hands-free (game time stepped 1/60 s a frame, uncapped), what it shows is recorded,
/// and Mirvane.BareLevel replays the recording in its own window of the same size. Prints both
/// frame rates and their ratio per theme, with MSAA on and off, in one run.
/// </summary>
sealed class LevelCommand : IBenchCommand
{
    public string Name => "level";
    public string Usage => "[--scene NAME|all]... [--frames 300] [--warmup 120] [--msaa on|off|both] [--rounds 1] [--size 540x960] [--screenshots DIR] [--keep DIR] [--bare PATH]";

    /// <summary>
    /// Engine and Bare hold one mean frame time per round, in seconds, and share their index: entry
    /// 2 of both comes from the third round. The CPU and present values are averaged over the
    /// rounds, the mesh and particle counts are those of the last round, and Sprites comes from the
    /// first.
    /// </summary>
    sealed record Result(string Scene, bool Msaa, List<double> Engine, List<double> Bare, double EnginePresent, double BarePresent, double EngineCpu, double BareCpu, double EngineMeshes, double BareMeshes, double EngineParticles, double BareParticles, SpriteCheck.Outcome Sprites);

    public int Run(string[] args)
    {
        var scenes = new List<string>();
        int frames = 300, warmup = 120, rounds = 1, width = 540, height = 960;
        var modes = new List<bool> { true, false };
        string? shots = null, bare = null, keep = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index onto the value, so the loop goes on after it. The index
            // moves only if a value is there, so the error still names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new BenchUsageException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--scene": scenes.Add(Next()); break;
                case "--frames": frames = BenchArgs.PositiveInt(Next()); break;
                case "--warmup": warmup = BenchArgs.PositiveInt(Next()); break;
                case "--rounds": rounds = BenchArgs.PositiveInt(Next()); break;
                case "--screenshots": shots = Path.GetFullPath(Next()); break;
                case "--bare": bare = Next(); break;
                case "--keep": keep = Path.GetFullPath(Next()); break;
                case "--size": (width, height) = BenchArgs.Size(Next()); break;
                case "--msaa":
                    modes = Next() switch
                    {
                        "on" => new List<bool> { true },
                        "off" => new List<bool> { false },
                        "both" => new List<bool> { true, false },
                        var v => throw new BenchUsageException($"--msaa takes on, off or both, not '{v}'"),
                    };
                    break;
                default: throw new BenchUsageException($"unknown argument '{args[i]}'");
            }
        }
        // The full set fills in around scenes already named: Theme3 together with all gives Theme3
        // first, then Theme0 to Theme2 and Theme4 to Theme7, none of them twice.
        if (scenes.Count == 0 || scenes.Remove("all")) for (int t = 0; t < 8; t++) if (!scenes.Contains("Theme" + t)) scenes.Add("Theme" + t);
        if (!RaylibHost.DisplayAvailable)
        {
            Console.WriteLine("SKIPPED: no display (set DISPLAY, e.g. run Xvfb)");
            return 0;
        }
        // Both settings are the default, so a plain call ends here. The children each get a single
        // setting, which keeps them from starting children in turn, and they do the remaining
        // checks themselves.
        if (modes.Count > 1) return RunEachModeApart(args);
        bare ??= BenchArgs.SiblingProgram("Mirvane.BareLevel");
        if (!File.Exists(bare)) throw new BenchUsageException($"the bare program was not found at {bare} (build bench/Mirvane.BareLevel or pass --bare)");

        BenchArgs.UseRepositoryResources();
        Application.PersistentDataPath = Path.Combine(Path.GetTempPath(), "mirvane-bench-level");
        Directory.CreateDirectory(Application.PersistentDataPath);
        // The level logs game events as it plays; the table is the output here.
        Log.ConsoleEnabled = false;
        // --keep leaves the recordings for replaying the bare program by hand.
        string work = keep ?? Path.Combine(Path.GetTempPath(), $"mirvane-bench-level-{Environment.ProcessId}");
        GameEntry.RegisterOptions();
        var options = HostOptions.Parse(new[] { "--" + LevelShowcase.Option });

        var results = new List<Result>();
        string renderer = "";
        try
        {
            foreach (bool msaa in modes)
            {
                using var host = new RaylibHost(width, height, seed: 1, title: "Mirvane level bench", msaa: msaa);
                host.FrameRateCap = 0;
                host.FixedFrameSeconds = 1.0 / 60.0;
                renderer = host.RendererName;
                AudioEngine.Start(AudioOutputMode.Manual);
                try
                {
                    // A new window, a new world: the scenes are registered again with the showcase.
                    GameEntry.Configure(options);
                    foreach (var scene in scenes)
                    {
                        if (!SceneManager.Exists(scene)) throw new BenchUsageException($"unknown scene '{scene}'");
                        var engine = new List<double>();
                        var bareTimes = new List<double>();
                        double engineCpu = 0, bareCpu = 0, meshes = 0, particles = 0, enginePresent = 0, barePresent = 0;
                        double bareMeshes = 0, bareParticles = 0;
                        SpriteCheck.Outcome check = default;
                        // One folder per scene and setting, so with --keep the recordings of
                        // different scenes stay side by side instead of overwriting each other.
                        string folder = Path.Combine(work, $"{scene}-{(msaa ? "msaa" : "plain")}");
                        for (int round = 0; round < rounds; round++)
                        {
                            string tag = $"{scene}-{(msaa ? "msaa" : "plain")}";
                            // The first round's last frame is photographed by both programs for the sprite check.
                            string? shot = round == 0 ? Path.Combine(shots ?? folder, tag + "-engine.png") : null;
                            // Later rounds only measure: they make no recording and take no
                            // screenshot, so they run one frame fewer and have a null Recorder.
                            var run = PlayLevel(host, scene, warmup, frames, record: round == 0, shot);
                            engine.Add(run.MeanSeconds);
                            // Each round adds its share of the average: with 3 rounds of 6, 9 and
                            // 12 ms the sum grows 2, 5, 9. The whole frame times are kept per
                            // round instead, because Print takes medians of them.
                            engineCpu += run.CpuSeconds / rounds;
                            enginePresent += run.PresentSeconds / rounds;
                            meshes = run.Meshes; particles = run.Particles;
                            if (round == 0) run.Recorder!.Save(folder);
                            string? bareShot = round == 0 ? Path.Combine(shots ?? folder, tag + "-bare.png") : null;
                            // Replays straight after the level has run, in every round, so that
                            // both times of a round are taken under similar load. Print relies on
                            // this pairing for its ratio.
                            var b = RunBare(bare, Path.Combine(folder, "level.rec"), msaa, bareShot);
                            bareTimes.Add(b.Mean);
                            bareCpu += b.Cpu / rounds;
                            barePresent += b.Present / rounds;
                            bareMeshes = b.Meshes; bareParticles = b.Particles;
                            if (round == 0) check = CheckSprites(run.Recorder!, shot!, bareShot!);
                        }
                        results.Add(new Result(scene, msaa, engine, bareTimes, enginePresent, barePresent, engineCpu, bareCpu, meshes, bareMeshes, particles, bareParticles, check));
                    }
                }
                finally
                {
                    AudioEngine.Shutdown();
                }
            }
        }
        finally
        {
            // Runs after a failure too. An error before anything was saved leaves no folder to
            // delete; the exception for that is an IOException as well, so it is swallowed and the
            // first error stays the one reported.
            if (keep == null) try { Directory.Delete(work, true); } catch (IOException) { }
        }
        Print(results, width, height, frames, rounds, renderer);
        // The exit code speaks only for the sprite check: 1 if it failed in some scene. A low
        // frame rate ratio is printed but does not fail the run.
        return results.All(r => r.Sprites.Pass) ? 0 : 1;
    }

    /// <summary>
    /// raylib keeps the multisampling request of a closed window for the next one, so each MSAA
    /// setting runs in a process of its own (this command again, with --msaa on or off).
    /// </summary>
    static int RunEachModeApart(string[] args)
    {
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // Drops the option together with its value, since the child gets its own: "--frames
            // 200 --msaa both" is passed on as "--frames 200" with "--msaa on" or "--msaa off"
            // after it. Run has parsed the arguments before, so the value is known to be there.
            if (args[i] == "--msaa") { i++; continue; }
            rest.Add(args[i]);
        }
        int worst = 0;
        foreach (var mode in new[] { "on", "off" })
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false };
            psi.ArgumentList.Add(typeof(LevelCommand).Assembly.Location);
            // Has to match Name, by which the command is chosen.
            psi.ArgumentList.Add("level");
            foreach (var a in rest) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("--msaa");
            psi.ArgumentList.Add(mode);
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("the bench could not start itself");
            // The settings run one after the other, so the two windows do not compete for the
            // machine and their tables do not mix on the shared console.
            p.WaitForExit();
            // A failed check in one setting still leaves the other to measure.
            worst = Math.Max(worst, p.ExitCode);
            Console.WriteLine();
        }
        return worst;
    }

    /// <summary>
    /// Means per measured frame, times in seconds. Recorder is null unless a recording was asked
    /// for.
    /// </summary>
    sealed record LevelRun(double MeanSeconds, double PresentSeconds, double CpuSeconds, double Meshes, double Particles, LevelRecorder? Recorder);

    static LevelRun PlayLevel(RaylibHost host, string scene, int warmup, int frames, bool record, string? shot)
    {
        // The same seed before each load, so the rounds of a scene start from the same random
        // state and can be compared.
        Rng.InitState(1);
        host.LoadScene(scene);
        var recorder = record ? new LevelRecorder(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()) : null;
        double work = 0, present = 0;
        long meshes = 0, particles = 0;
        int seen = 0;
        var process = Process.GetCurrentProcess();
        TimeSpan cpu0 = TimeSpan.Zero, cpu1 = TimeSpan.Zero;
        // Counts finished frames from 1. With a warmup of 120 and 300 frames, frames 121 to 420
        // are measured, and frame 421 exists only when a screenshot is taken. The warmup has to be
        // at least 1, or the starting CPU time would never be read.
        void OnFrame()
        {
            seen++;
            // Refresh drops the cached process figures before the read. The total covers all
            // threads of the process, so CPU time per frame can exceed the frame time.
            if (seen == warmup) { process.Refresh(); cpu0 = process.TotalProcessorTime; }
            if (seen <= warmup) return;
            // The photographed frame after the measured ones is recorded too, for the bare program to draw it last.
            recorder?.Capture();
            if (seen > warmup + frames) return;
            work += host.LastWorkSeconds;
            present += RenderStats.PresentSeconds;
            meshes += RenderStats.MeshesDrawn;
            particles += RenderStats.ParticlesDrawn;
            if (seen == warmup + frames) { process.Refresh(); cpu1 = process.TotalProcessorTime; }
        }
        host.FrameFinished += OnFrame;
        try
        {
            host.Run(warmup + frames + (shot == null ? 0 : 1), shot);
        }
        finally
        {
            // The host is used again for the next round and scene; a handler left behind would go
            // on counting and capturing into this run's finished totals.
            host.FrameFinished -= OnFrame;
            Application.ResetQuit();
        }
        // Divides by the measured frames alone, as the extra photographed frame never reached the
        // sums. The casts keep the fraction: 450 meshes over 300 frames give 1.5, not 1.
        return new LevelRun(work / frames, present / frames, (cpu1 - cpu0).TotalSeconds / frames, meshes / (double)frames, particles / (double)frames, recorder);
    }

    static SpriteCheck.Outcome CheckSprites(LevelRecorder recorder, string levelShot, string bareShot)
    {
        var level = Texture2D.FromFile(levelShot);
        var bare = Texture2D.FromFile(bareShot);
        if (level == null || bare == null) throw new InvalidOperationException($"missing screenshot {levelShot} or {bareShot}");
        var rec = recorder.Recording;
        // The last recorded frame is the photographed one, because PlayLevel captures it after the
        // measured frames. The recording and both screenshots therefore show the same frame.
        return SpriteCheck.Run(rec.Frames[^1], recorder.Textures, level, bare, rec.Width, rec.Height);
    }

    static (double Mean, double Cpu, double Present, double Meshes, double Particles) RunBare(string bare, string recording, bool msaa, string? shot)
    {
        // A .dll cannot be started by itself, so dotnet runs it and gets its path as the first
        // argument; another path is started directly.
        var psi = new ProcessStartInfo(bare.EndsWith(".dll", StringComparison.Ordinal) ? "dotnet" : bare)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (bare.EndsWith(".dll", StringComparison.Ordinal)) psi.ArgumentList.Add(bare);
        psi.ArgumentList.Add(recording);
        if (!msaa) psi.ArgumentList.Add("--no-msaa");
        if (shot != null) { psi.ArgumentList.Add("--screenshot"); psi.ArgumentList.Add(shot); }
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the bare program did not start");
        string output = p.StandardOutput.ReadToEnd();
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("bare ", StringComparison.Ordinal));
        if (p.ExitCode != 0 || line == null) throw new InvalidOperationException($"the bare program failed ({p.ExitCode}): {errors.Trim()}");
        var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The result line is a run of names each followed by its value, so "mean_ms 4.2" yields
        // 4.2 wherever it stands in the line. A missing name gives index -1, which lands on the
        // leading word "bare" and fails to parse instead of passing as a number.
        double Field(string name) => double.Parse(f[Array.IndexOf(f, name) + 1], CultureInfo.InvariantCulture);
        return (Field("mean_ms") / 1000, Field("cpu_ms") / 1000, Field("present_ms") / 1000, Field("meshes"), Field("particles"));
    }

    static void Print(List<Result> results, int width, int height, int frames, int rounds, string renderer)
    {
        Console.WriteLine($"live levels (hands-free) against the bare raylib program drawing the same recorded frames");
        Console.WriteLine($"window {width}x{height}, {frames} frames per run, {rounds} round(s), uncapped; renderer {renderer}");
        Console.WriteLine("fps = 1 / mean frame time (update + draw + present), median of the rounds; ratio = level fps / bare fps, median of the rounds' ratios (goal >= 0.90)");
        foreach (bool msaa in results.Select(r => r.Msaa).Distinct())
        {
            Console.WriteLine();
            Console.WriteLine($"MSAA {(msaa ? "4x" : "off")}");
            Console.WriteLine($"{"scene",-8}{"level fps",11}{"bare fps",10}{"ratio",8}{"level ms",10}{"bare ms",9}{"present",9}{"bare",6}{"level CPU ms",14}{"bare CPU ms",13}{"meshes",9}{"bare",6}{"particles",11}{"bare",6}  sprites see-through");
            var ratios = new List<double>();
            foreach (var r in results.Where(r => r.Msaa == msaa))
            {
                double e = Median(r.Engine), b = Median(r.Bare);
                // Each round runs the level and then the bare program straight after: the ratio of
                // a round shares its moment's load on the machine, so the median of those is steadier.
                double ratio = Median(r.Engine.Zip(r.Bare, (x, y) => y / x).ToList());
                ratios.Add(ratio);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{r.Scene,-8}{1 / e,11:0.0}{1 / b,10:0.0}{ratio,8:0.00}{e * 1000,10:0.00}{b * 1000,9:0.00}{r.EnginePresent * 1000,9:0.00}{r.BarePresent * 1000,6:0.00}{r.EngineCpu * 1000,14:0.00}{r.BareCpu * 1000,13:0.00}{r.EngineMeshes,9:0}{r.BareMeshes,6:0}{r.EngineParticles,11:0}{r.BareParticles,6:0}  {SpriteText(r.Sprites)}"));
            }
            // With a single round the table already shows the only value, so the per-round lines
            // appear from two rounds on.
            foreach (var r in results.Where(r => r.Msaa == msaa && r.Engine.Count > 1))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {r.Scene} rounds, level ms: {string.Join(" ", r.Engine.Select(x => (x * 1000).ToString("0.00", CultureInfo.InvariantCulture)))}; bare ms: {string.Join(" ", r.Bare.Select(x => (x * 1000).ToString("0.00", CultureInfo.InvariantCulture)))}"));
            Console.WriteLine("sprites see-through: at the fully transparent texels of every see-through sprite in the last frame, the level's");
            Console.WriteLine("  screenshot must match the bare program's screenshot of the same frame (an opaque rectangle would not)");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio min {ratios.Min():0.00}, median {Median(ratios):0.00}, max {ratios.Max():0.00}"));
        }
    }

    /// <summary>
    /// A scene without sprites to check reads "none", whatever its Pass value; otherwise 3
    /// differing points of 200 on 5 sprites read "(3/200 points of 5 differ)" after the verdict.
    /// </summary>
    static string SpriteText(SpriteCheck.Outcome o)
        => o.Sprites == 0 ? "none" : $"{(o.Pass ? "ok" : "FAIL")} ({o.Differing}/{o.Points} points of {o.Sprites} differ)";
}
