/*
 * Measures how long each way of launching the game takes to show its first frame, next to a bare
 * raylib program as the reference. Run builds a list of the variants it can find, starts each once
 * unmeasured, then starts them in turn for the given rounds and prints medians and ratios. Start
 * launches one process, watches its output for the marker line and waits for it to exit, so two
 * variants never run at once. Times are kept per label in two dictionaries, and a round's position
 * in a list pairs a variant with the bare run of that round.
 */
using System.Diagnostics;
using System.Globalization;
using static Mirvane.Bench.BenchStats;

namespace Mirvane.Bench;

/// <summary>
/// Start → first frame of the game in a window, for `dotnet run`, the built program and the
/// published one, side by side: each is started with `--frames 1` (alternating, after one
/// unmeasured start of each so the disk cache is warm and the first song is in the data
/// folder) and timed from the moment it is launched to the line the window host logs when its
/// first frame is on screen. Needs a display (Xvfb is fine).
/// </summary>
sealed class StartCommand : IBenchCommand
{
    public string Name => "start";
    public string Usage => "[--rounds 5] [--scene NAME] [--published DIR] [--no-dotnet-run]";

    /// <summary>
    /// Has to match the text the host logs: Start finds the line by it and reads the number that
    /// follows directly.
    /// </summary>
    const string Marker = "[RaylibHost] first frame";
    /// <summary>
    /// More than a heading: it picks out the variant that gets no game arguments and whose times
    /// are the reference.
    /// </summary>
    const string BareLabel = "bare raylib";

    /// <summary>
    /// Label is the key of the timing dictionaries, so it must be unique. Prefix goes before the
    /// game's arguments; for `dotnet run` it ends in "--", which hands what follows to the program
    /// instead of to dotnet.
    /// </summary>
    sealed record Variant(string Label, string File, string[] Prefix);

    public int Run(string[] args)
    {
        int rounds = 5;
        string? scene = null, published = null;
        bool dotnetRun = true;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new BenchUsageException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--rounds": rounds = BenchArgs.PositiveInt(Next()); break;
                case "--scene": scene = Next(); break;
                case "--published": published = Next(); break;
                case "--no-dotnet-run": dotnetRun = false; break;
                default: throw new BenchUsageException($"unknown argument '{args[i]}'");
            }
        }
        if (!Engine.Hosting.RaylibHost.DisplayAvailable)
        {
            Console.WriteLine("SKIPPED: no display (set DISPLAY, e.g. run Xvfb)");
            return 0;
        }
        string root = BenchArgs.RepositoryRoot() ?? throw new BenchUsageException("run the bench from its build folder inside the repository");
        var variants = new List<Variant>();
        if (dotnetRun)
            variants.Add(new Variant("dotnet run", "dotnet", new[] { "run", "-c", "Release", "--project", Path.Combine(root, "src", "Mirvane.Desktop"), "--" }));
        string built = BuiltProgram();
        // A .dll can't be started by itself and goes through dotnet. A variant that isn't found is
        // reported and left out, and the others are still measured.
        if (File.Exists(built))
            variants.Add(built.EndsWith(".dll", StringComparison.Ordinal)
                ? new Variant("built program", "dotnet", new[] { built })
                : new Variant("built program", built, Array.Empty<string>()));
        else Console.WriteLine($"built program not found at {built}; build src/Mirvane.Desktop in Release");
        published ??= DefaultPublished(root);
        string publishedExe = published == null ? "" : Path.Combine(published, OperatingSystem.IsWindows() ? "Mirvane.exe" : "Mirvane");
        if (File.Exists(publishedExe)) variants.Add(new Variant("published", publishedExe, Array.Empty<string>()));
        else Console.WriteLine("published program not found; run `dotnet publish src/Mirvane.Desktop -c Release` (or pass --published DIR)");

        // The reference: raylib alone opening the same window and drawing one frame.
        string bare = BenchArgs.SiblingProgram("Mirvane.BareLevel");
        // A null extension removes it, turning Mirvane.BareLevel.dll into Mirvane.BareLevel, the
        // name of the executable outside Windows.
        string bareExe = Path.ChangeExtension(bare, OperatingSystem.IsWindows() ? ".exe" : null);
        if (File.Exists(bareExe)) variants.Add(new Variant(BareLabel, bareExe, new[] { "--first-frame" }));
        else if (File.Exists(bare)) variants.Add(new Variant(BareLabel, "dotnet", new[] { bare, "--first-frame" }));
        else Console.WriteLine($"bare raylib program not found at {bare}; build bench/Mirvane.BareLevel");

        // One folder for all the game's variants, so they start from the same data; the process id
        // keeps two benches running at once apart.
        string data = Path.Combine(Path.GetTempPath(), $"mirvane-bench-start-{Environment.ProcessId}");
        Directory.CreateDirectory(data);
        var extra = new List<string> { "--frames", "1", "--data-dir", data, "--seed", "1" };
        if (scene != null) { extra.Add("--scene"); extra.Add(scene); }
        var wall = variants.ToDictionary(v => v.Label, _ => new List<double>());
        // Can end up with fewer entries than wall, since a start that gave no usable figure of its
        // own adds none.
        var inside = variants.ToDictionary(v => v.Label, _ => new List<double>());
        try
        {
            // Times are dropped here. A variant that never shows a frame throws in this pass,
            // before any round is measured.
            foreach (var v in variants) Start(v, v.Label == BareLabel ? new List<string>() : extra);
            // Rounds outside, variants inside: A B C, A B C, not A A, B B. A slow spell on the
            // machine then falls on all of them rather than on one. Four variants and 5 rounds
            // make 4 + 20 = 24 starts.
            for (int r = 0; r < rounds; r++)
                foreach (var v in variants)
                {
                    var (w, i) = Start(v, v.Label == BareLabel ? new List<string>() : extra);
                    wall[v.Label].Add(w);
                    // Inside is -1 when nothing follows the marker and 0 when the word there isn't
                    // a number; neither may enter the median.
                    if (i > 0) inside[v.Label].Add(i);
                }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }

        Console.WriteLine($"start -> first frame on screen, median of {rounds} alternating starts (after one unmeasured start each)");
        // Without the bare program this is NaN, so the "x bare" column shows NaN and the rest of
        // the table still prints.
        double reference = wall.TryGetValue(BareLabel, out var b) && b.Count > 0 ? Median(b) : double.NaN;
        Console.WriteLine($"{"",-16}{"launch->frame ms",18}{"min",8}{"max",8}{"in-process ms",15}{"x bare",8}{"round ratios min/median/max",30}");
        bool haveBare = wall.TryGetValue(BareLabel, out var bareRounds) && bareRounds.Count == rounds;
        foreach (var v in variants)
        {
            var w = wall[v.Label];
            // Each round starts every variant one after the other: the ratio within a round holds under a load that comes and goes.
            string ratios = "";
            if (haveBare && v.Label != BareLabel && w.Count == rounds)
            {
                // Divides by the bare time of the same round. Rounds of 600 and 900 ms against
                // bare ones of 300 and 450 ms both give 2.00, though the second was slower
                // throughout. The "x bare" column divides the two medians instead, so it can
                // differ from the median here.
                var r = w.Select((ms, i) => ms / bareRounds![i]).ToList();
                ratios = string.Create(CultureInfo.InvariantCulture, $"{r.Min():0.00} / {Median(r):0.00} / {r.Max():0.00}");
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{v.Label,-16}{Median(w),18:0}{w.Min(),8:0}{w.Max(),8:0}{(inside[v.Label].Count > 0 ? Median(inside[v.Label]) : double.NaN),15:0}{Median(w) / reference,8:0.00}{ratios,30}"));
        }
        Console.WriteLine("in-process = from the process's own start time (after `dotnet run`'s build check, for that row)");
        Console.WriteLine($"reference: {BareLabel} = Mirvane.BareLevel --first-frame (raylib alone: the same window, one frame, exit); goal <= 1.5x");
        // Both rows must exist, as the figure is the difference of their medians: 2600 ms for
        // `dotnet run` and 700 ms for the built program give 1900 ms for the check and launch.
        if (wall.TryGetValue("dotnet run", out var run) && wall.TryGetValue("built program", out var builtTimes) && run.Count > 0 && builtTimes.Count > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"`dotnet run`'s build check and launch: {Median(run) - Median(builtTimes):0} ms of its {Median(run):0} ms"));
        return 0;
    }

    /// <summary>Milliseconds from launch to the first-frame line, and the program's own figure from its start.</summary>
    static (double Wall, double Inside) Start(Variant v, List<string> extra)
    {
        // Redirecting output requires UseShellExecute to be off. ArgumentList passes each argument
        // whole, so paths with spaces need no quoting.
        var psi = new ProcessStartInfo(v.File) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in v.Prefix) psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        // Started before the process is, so the cost of creating it is part of the wall time.
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{v.File} did not start");
        double wall = -1, inside = -1;
        // Error output is read and dropped in the background. Left unread, its pipe could fill up
        // and block the child while this thread waits on standard output.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string? line;
        // Goes on reading after the marker until the child closes its output, for the same reason;
        // only the first marker sets the times.
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            int at = line.IndexOf(Marker, StringComparison.Ordinal);
            if (at < 0 || wall >= 0) continue;
            wall = clock.Elapsed.TotalMilliseconds;
            // "... first frame 412 ms after the process started"
            var words = line[(at + Marker.Length)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // For "first frame 412 ms after the process started" the first word left is 412, which
            // becomes the in-process time.
            if (words.Length > 0) double.TryParse(words[0], NumberStyles.Float, CultureInfo.InvariantCulture, out inside);
        }
        // Needed before ExitCode can be read, and it keeps the next start from overlapping this
        // one.
        p.WaitForExit();
        if (wall < 0) throw new InvalidOperationException($"{v.Label} never logged its first frame (exit code {p.ExitCode})");
        return (wall, inside);
    }

    /// <summary>
    /// Prefers the executable and otherwise returns the .dll path without checking it; the caller
    /// tests that the file exists.
    /// </summary>
    static string BuiltProgram()
    {
        string dll = BenchArgs.SiblingProgram("Mirvane.Desktop", "Mirvane");
        string exe = Path.ChangeExtension(dll, OperatingSystem.IsWindows() ? ".exe" : null);
        return File.Exists(exe) ? exe : dll;
    }

    /// <summary>The folder `dotnet publish src/Mirvane.Desktop -c Release` writes to, when it exists.</summary>
    static string? DefaultPublished(string root)
    {
        // artifacts/SLOT/bin/PROJECT/CONFIG/PROJECT.dll → artifacts/SLOT/publish/Mirvane.Desktop
        string bin = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(BenchArgs.SiblingProgram("x"))))!;
        // The three GetDirectoryName calls strip file, configuration and project, leaving
        // artifacts/SLOT/bin; ".." then steps over to publish beside it. "x" only supplies a path
        // of that shape and needn't exist.
        string publish = Path.GetFullPath(Path.Combine(bin, "..", "publish", "Mirvane.Desktop"));
        if (!Directory.Exists(publish)) return null;
        // Several release folders can lie side by side, so the one written last is taken; null
        // when there are none.
        return Directory.GetDirectories(publish, "release*").OrderByDescending(Directory.GetLastWriteTimeUtc).FirstOrDefault();
    }
}
