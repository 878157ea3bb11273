/*
 * Measures how long the game takes from process start to a usable screen, and what its frames and
 * memory cost there. Run is the parent: each round it makes a new data folder and starts this
 * program twice through RunChild, first as a new player and then as a returning one. Child is what
 * those processes execute: it hosts the game, notes the milestones after each frame and prints
 * "name value" lines, which RunChild reads back into a dictionary. BareResident optionally adds
 * the memory of the bare level program for comparison. Run then prints medians, and returns 1 if
 * any start never reached its screen.
 */
using System.Diagnostics;
using System.Globalization;
using Mirvane.Engine;
using Mirvane.Game;
using Mirvane.Game.Screens.Home;
using Mirvane.Game.Screens.Shell;
using static Mirvane.Bench.BenchStats;

namespace Mirvane.Bench;

/// <summary>
/// The game's start in a real window, in child processes so that "process start" is one: time
/// from the process's start to its first frame, to the first frame of the loading screen and to
/// the first frame in which the next screen takes input (the loading screen's two seconds
/// included), then the work time per frame of that screen. A first start (into the tutorial
/// level) and a later start (to the home screen) of the same data folder run side by side;
/// --runs repeats both and prints the medians. The first start's consent form stays unanswered
/// over its screens; the later start is one after it was answered.
/// </summary>
sealed class BootCommand : IBenchCommand
{
    public string Name => "boot";
    public string Usage => "[--runs 3] [--frames 300] [--size 540x960] [--msaa|--no-msaa] [--bare-level RECORDING]";

    /// <summary>
    /// The names RunChild accepts from a child's output, and by their count the number it expects.
    /// Child has to print exactly these, so a figure added or renamed there needs the same change
    /// here.
    /// </summary>
    static readonly string[] Figures = { "msaa", "rss_mib", "first_frame_ms", "loading_ms", "interactive_ms", "screen_frame_mean_ms", "screen_frame_p95_ms", "loading_frame_mean_ms" };

    public int Run(string[] args)
    {
        // The child's side of the same command; it gets the arguments after --child, so its mode
        // is at index 0.
        if (args.Length > 0 && args[0] == "--child") return Child(args[1..]);
        int runs = 3, frames = 300;
        string size = "540x960";
        string? bareLevel = null;
        bool? msaa = null; // as the game chooses (off on a software GL)
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i on to the option's value. When there is none, i stays put, so the message
            // names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new BenchUsageException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--runs": runs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--size": size = Next(); break;
                case "--no-msaa": msaa = false; break;
                case "--msaa": msaa = true; break;
                // Made absolute here, so the path reads the same in the error message and in the
                // bare program.
                case "--bare-level": bareLevel = Path.GetFullPath(Next()); break;
                default: throw new BenchUsageException($"unknown argument '{args[i]}'");
            }
        }
        if (!RaylibHost.DisplayAvailable)
        {
            Console.WriteLine("SKIPPED: no display (set DISPLAY, e.g. run Xvfb)");
            return 0;
        }
        if (bareLevel != null && !File.Exists(bareLevel)) throw new BenchUsageException($"no recording at {bareLevel} (make one with `level --scene Theme0 --msaa off --rounds 1 --keep DIR`: DIR/Theme0-plain/level.rec)");
        // One entry per round in each list, in the same order: later[i] and bare[i] come from the
        // same round and are compared with each other below.
        var first = new List<Dictionary<string, double>>();
        var later = new List<Dictionary<string, double>>();
        var bare = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            // A new folder every round, so that the first start finds nothing saved by an earlier
            // one.
            string data = Path.Combine(Path.GetTempPath(), "mirvane-bench-boot-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(data);
            try
            {
                // The order matters: the later start opens the folder the first one has just used.
                first.Add(RunChild("first", data, size, frames, msaa));
                later.Add(RunChild("later", data, size, frames, msaa));
                // Right after the home screen's start, the reference in turn: the load on the machine is alike for both.
                if (bareLevel != null) bare.Add(BareResident(bareLevel, msaa == true));
            }
            finally
            {
                // A folder that cannot be deleted because of an IOException is left behind, and
                // the measuring goes on.
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
        }
        // Taken from what the children report, not from the option, because without an option the
        // host decides. One child with MSAA is enough to print 4x.
        string msaaSeen = first.Concat(later).Any(r => r.TryGetValue("msaa", out var m) && m > 0) ? "4x" : "off";
        Console.WriteLine($"window {size}, MSAA {msaaSeen}{(msaa == null ? " (as the game chooses)" : "")}, {runs} runs (medians), times from the process's start; frame times are the work of a frame (uncapped would run at 1000 / it fps)");
        Console.WriteLine();
        Console.WriteLine($"{"",-34}{"first start",18}{"later start",18}");
        Console.WriteLine($"{"",-34}{"(tutorial level)",18}{"(home screen)",18}");
        var labels = new Dictionary<string, string>
        {
            ["first_frame_ms"] = "process start → first frame",
            ["loading_ms"] = "process start → loading screen",
            ["interactive_ms"] = "process start → screen interactive",
            ["loading_frame_mean_ms"] = "loading screen frame, mean",
            ["screen_frame_mean_ms"] = "that screen's frame, mean",
            ["screen_frame_p95_ms"] = "that screen's frame, p95",
        };
        foreach (var key in new[] { "first_frame_ms", "loading_ms", "interactive_ms", "loading_frame_mean_ms", "screen_frame_mean_ms", "screen_frame_p95_ms" })
            Console.WriteLine($"{labels[key],-34}{Median(first, key),15:0.0} ms{Median(later, key),15:0.0} ms");
        Console.WriteLine($"{"resident memory at that screen",-34}{Median(first, "rss_mib"),14:0.0} MiB{Median(later, "rss_mib"),14:0.0} MiB");
        // BareResident returns a value or throws, so after the loop there is one per round, or
        // none without --bare-level.
        if (bare.Count == runs)
        {
            // Divides within each round before sorting, so both sides of a ratio ran close
            // together in time: 180 MiB for home and 150 MiB for the bare program give 1.20.
            // Rounds without a usable memory figure drop out as NaN.
            var ratios = later.Select((r, i) => r.TryGetValue("rss_mib", out var v) ? v / bare[i] : double.NaN).Where(double.IsFinite).OrderBy(x => x).ToList();
            var sorted = bare.OrderBy(x => x).ToList();
            Console.WriteLine($"{"the bare level program (reference)",-34}{"",18}{sorted[sorted.Count / 2],14:0.0} MiB");
            if (ratios.Count > 0)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{"home / bare level, each round",-34}{"",18}   {ratios[0]:0.00} / {ratios[ratios.Count / 2]:0.00} / {ratios[^1]:0.00} (min / median / max); goal <= 1.2"));
            Console.WriteLine("(the bare program draws a recorded level with raylib alone in a window of the same size; its resident memory is its highest while it draws)");
        }
        // A start that never reached its screen has no figures to give: say so, and fail.
        var missing = first.Select(r => ("first", r)).Concat(later.Select(r => ("later", r)))
            .Where(x => !x.r.TryGetValue("interactive_ms", out var v) || v < 0).Select(x => x.Item1).Distinct().ToList();
        // A milestone that was not reached is printed by Child as -1, so a negative time counts as
        // missing just like an absent one. Distinct names each kind of start once, however many
        // rounds failed.
        if (missing.Count > 0)
        {
            Console.Error.WriteLine($"boot: the {string.Join(" and ", missing)} start never reached its screen (tutorial level / home screen); its figures are missing");
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// Median of one figure over the runs that reported it, NaN if none did. With an even count it
    /// takes the upper of the two middle values, so 10, 20, 30, 40 gives 30, whereas
    /// BenchStats.Median would average them to 25.
    /// </summary>
    static double Median(List<Dictionary<string, double>> runs, string key)
    {
        var v = runs.Where(r => r.ContainsKey(key)).Select(r => r[key]).OrderBy(x => x).ToArray();
        return v.Length == 0 ? double.NaN : v[v.Length / 2];
    }

    /// <summary>
    /// Starts one child, collects its figures until it closes its output, and returns them even
    /// when some are missing or it failed. The failure is only written to stderr here; Run decides
    /// from interactive_ms whether the whole command fails.
    /// </summary>
    static Dictionary<string, double> RunChild(string mode, string data, string size, int frames, bool? msaa)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Run through the same host as this process (an apphost, or dotnet with the bench's dll).
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(BootCommand).Assembly.Location);
        // Child reads these by position, so the order has to match there. "auto" stands for null,
        // which Child restores through its default case.
        foreach (var a in new[] { "boot", "--child", mode, data, size, frames.ToString(CultureInfo.InvariantCulture), msaa switch { true => "msaa", false => "no-msaa", null => "auto" } })
            psi.ArgumentList.Add(a);
        using var child = Process.Start(psi)!;
        var result = new Dictionary<string, double>();
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            // Lets through only lines like "rss_mib 182.5": two words, a known name and a number.
            // Other output on the same stream is ignored.
            var parts = line.Split(' ');
            if (parts.Length == 2 && Figures.Contains(parts[0]) && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                result[parts[0]] = v;
        }
        string errors = child.StandardError.ReadToEnd();
        child.WaitForExit();
        if (child.ExitCode != 0 || result.Count < Figures.Length)
            Console.Error.WriteLine($"boot child '{mode}' exited {child.ExitCode} with {result.Count} figures: {errors}");
        return result;
    }

    /// <summary>The bare program drawing <paramref name="recording"/>: its highest resident memory, sampled from /proc while it runs.</summary>
    static double BareResident(string recording, bool msaa)
    {
        string bare = BenchArgs.SiblingProgram("Mirvane.BareLevel");
        // A null extension removes ".dll", which gives the executable's name on systems other than
        // Windows. If that file does not exist, dotnet is started with the dll instead.
        string exe = Path.ChangeExtension(bare, OperatingSystem.IsWindows() ? ".exe" : null);
        var psi = File.Exists(exe) ? new ProcessStartInfo(exe) : new ProcessStartInfo("dotnet") { ArgumentList = { bare } };
        psi.ArgumentList.Add(recording);
        // The bare program asks for 4x MSAA unless told otherwise, so the off case is the one that
        // needs an argument.
        if (!msaa) psi.ArgumentList.Add("--no-msaa");
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the bare program did not start");
        // Both streams are read in the background; otherwise the program could block on a full
        // pipe while the loop below waits for it to exit.
        _ = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        double highest = 0;
        while (!p.HasExited)
        {
            // The process can end between the HasExited check and the read, and its status file
            // goes with it. That IOException is ignored, and the loop condition then ends the
            // sampling.
            try
            {
                // The line reads like "VmRSS:   184320 kB"; the second word divided by 1024 gives
                // 180 MiB.
                foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
                    if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                        highest = Math.Max(highest, double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0);
            }
            catch (IOException) { }
            Thread.Sleep(20);
        }
        p.WaitForExit();
        // A failed run throws, so the memory of a program that stopped early never enters the
        // comparison.
        if (p.ExitCode != 0) throw new InvalidOperationException($"the bare program failed ({p.ExitCode}): {errors.Result.Trim()}");
        return highest;
    }

    /// <summary>One start of the game as the executable starts it, reporting its figures on stdout.</summary>
    static int Child(string[] args)
    {
        // The start time comes from the operating system, so the milestones include loading the
        // runtime before this line ran. Both ends are in UTC, so they can be subtracted directly.
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        double Since() => (DateTime.UtcNow - started).TotalMilliseconds;
        string mode = args[0], data = args[1];
        var sizeParts = args[2].Split('x');
        int frames = int.Parse(args[3], CultureInfo.InvariantCulture);
        bool? msaa = args[4] switch { "msaa" => true, "no-msaa" => false, _ => null };

        Log.ConsoleLevel = LogLevel.Error;
        Application.PersistentDataPath = data;
        BenchArgs.UseRepositoryResources();
        Prefs.Open(data);
        // A player answers the consent form at the first start; the later start does not show it.
        if (mode == "later") Prefs.SetInt(Mirvane.Game.Services.Ads.AdsManager.UmpShownOnceKey, 1);
        ContentLocation.Initialize(null);
        GameEntry.RegisterOptions();
        var options = HostOptions.Parse(Array.Empty<string>());
        // Every child gets the same seed and differs only in its arguments and the data folder.
        // The host is declared outside the try, so it is disposed after the audio and the
        // preferences are closed.
        using var host = new RaylibHost(int.Parse(sizeParts[0], CultureInfo.InvariantCulture), int.Parse(sizeParts[1], CultureInfo.InvariantCulture),
            seed: 1, msaa: msaa);
        AudioEngine.Start(AudioOutputMode.Device);
        try
        {
            string firstScene = GameEntry.Configure(options);
            host.LoadScene(firstScene);
            // -1 means not reached yet. The handler below replaces each value once, and one still
            // at -1 at the end is printed that way.
            double firstFrame = -1, loading = -1, interactive = -1;
            var loadingFrames = new List<double>();
            var screenFrames = new List<double>();
            // Runs after each finished frame and moves through the milestones: first frame,
            // loading screen, interactive screen, then the samples of that screen until there are
            // enough.
            host.FrameFinished += () =>
            {
                double now = Since();
                if (firstFrame < 0) firstFrame = now;
                string scene = SceneManager.ActiveScene.Name;
                // The pattern also rejects null, so a Boot scene whose presenter is absent or not
                // yet started does not count as the loading screen.
                if (scene == "Boot" && GameObject.FindObjectOfType<LoadingPresenter>() is { Stage: LifecycleStage.Started })
                {
                    // The frame that first shows the loading screen only sets its time; its work
                    // is left out of the mean, and the frames after it are sampled.
                    if (loading < 0) loading = now;
                    else loadingFrames.Add(host.LastWorkSeconds);
                }
                // Returns at once so that the frame reaching the milestone is not sampled either:
                // with 300 frames asked for, sampling starts at the next one and stops after 300.
                if (interactive < 0 && IsInteractive(scene, mode)) { interactive = now; return; }
                if (interactive >= 0)
                {
                    screenFrames.Add(host.LastWorkSeconds);
                    if (screenFrames.Count >= frames) Application.Quit();
                }
                // Gives up a minute after the process started, so a start that hangs on the way
                // still prints its lines. Its interactive time stays -1, which Run reports as a
                // failure.
                if (now > 60_000) Application.Quit();
            };
            host.Run();
            // The host's actual setting, which is how the parent learns what was chosen in the
            // "auto" case.
            Console.WriteLine($"msaa {(host.Msaa ? 1 : 0)}");
            Console.WriteLine($"rss_mib {ResidentMiB().ToString("0.0", CultureInfo.InvariantCulture)}");
            Console.WriteLine($"first_frame_ms {firstFrame.ToString("0.0", CultureInfo.InvariantCulture)}");
            Console.WriteLine($"loading_ms {loading.ToString("0.0", CultureInfo.InvariantCulture)}");
            Console.WriteLine($"interactive_ms {interactive.ToString("0.0", CultureInfo.InvariantCulture)}");
            // Mean and Percentile return 0 for an empty list, so a screen that was never sampled
            // prints 0.00.
            Console.WriteLine($"loading_frame_mean_ms {(Mean(loadingFrames) * 1000).ToString("0.00", CultureInfo.InvariantCulture)}");
            Console.WriteLine($"screen_frame_mean_ms {(Mean(screenFrames) * 1000).ToString("0.00", CultureInfo.InvariantCulture)}");
            // With 300 samples the rank is 0.95 * 300 = 285, the 286th smallest frame.
            Console.WriteLine($"screen_frame_p95_ms {(Percentile(screenFrames, 0.95) * 1000).ToString("0.00", CultureInfo.InvariantCulture)}");
        }
        finally
        {
            AudioEngine.Shutdown();
            Prefs.Close();
        }
        return 0;
    }

    // VmRSS of this process, read after the screen's frames (the song, if any, plays on).
    static double ResidentMiB()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        // Without a VmRSS line the figure is NaN, which Run filters out of the ratios.
        return double.NaN;
    }

    /// <summary>The screen after the loading screen has started and no transition covers it: it takes input.</summary>
    static bool IsInteractive(string scene, string mode)
    {
        // No fader at all counts as nothing covering the screen. One that is still animating or
        // fully shown holds the milestone back, even if the scene beneath has started.
        var fader = SceneFader.Of(World.Current);
        if (fader != null && (fader.IsAnimating || fader.IsShown)) return false;
        // The later start has to reach Home with its screen started. For the first start any
        // active scene whose name begins with "Theme" is enough.
        if (mode == "later") return scene == "Home" && HomeScreen.Of(World.Current) is { Stage: LifecycleStage.Started };
        return scene.StartsWith("Theme", StringComparison.Ordinal);
    }
}
