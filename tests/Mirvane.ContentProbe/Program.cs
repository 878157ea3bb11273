/*
 * Seeds a temporary data folder with a clean run of the game, repeats the run against a server
 * with one fault applied, and compares what the folder holds before and after. `Main` parses the
 * options, sends each selected case through `RunCase` and tallies the results by probe. `RunCase`
 * calls `RunGame` twice on the same folder, so the second run meets the song list, preferences and
 * songs left by the first. `RunGame` judges a run from its console output, its exit code and the
 * part of the log it added. The process exits with 0 when no run broke a promise, 1 when some did
 * and 2 on wrong usage.
 */
using System.Diagnostics;
using System.Text;
using Mirvane.Engine;
using Mirvane.Tests;

namespace Mirvane.ContentProbe;

/// <summary>
/// Runs a build of the game, as a process, against a hostile content server on 127.0.0.1: one
/// headless start per fault of <see cref="FaultyContentServer.Cases"/>, each in a data folder that
/// an earlier clean start filled (preferences with diamonds, the cached song list, a song at
/// version 1). Per case it reports how the run ended (the level, a clear error, a crash, a hang)
/// and what it did to the data: preferences or the older song lost, files written beside the data
/// folder or over the game's own files. Then one line per probe.
/// Usage: Mirvane.ContentProbe --game PATH/Mirvane.dll [--case TEXT] [--bound SECONDS] [--memory MB]
/// </summary>
static class Program
{
    /// <summary>
    /// Looked for in the small files of the data folder after the faulty run. It has to stay text
    /// that the game never writes itself, or a normal file would count as an outside write.
    /// </summary>
    const string Marker = "overwritten by the content server";

    static int Main(string[] args)
    {
        string? game = null, filter = null;
        double bound = 60;
        // The limit is kept in bytes: shifting by 20 turns megabytes into bytes, here 2000 into
        // 2,097,152,000. The value of `--memory` is shifted the same way.
        long memoryLimit = 2000L << 20;
        for (int i = 0; i < args.Length; i++)
        {
            // An option matches only when a value follows it, and `++i` consumes that value. A
            // trailing `--game` therefore falls through to the last branch and is reported as
            // unknown.
            if (args[i] == "--game" && i + 1 < args.Length) game = Path.GetFullPath(args[++i]);
            else if (args[i] == "--case" && i + 1 < args.Length) filter = args[++i];
            else if (args[i] == "--bound" && i + 1 < args.Length) bound = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--memory" && i + 1 < args.Length) memoryLimit = long.Parse(args[++i]) << 20;
            else { Console.Error.WriteLine($"unknown argument '{args[i]}'"); return Usage(); }
        }
        if (game == null || !File.Exists(game)) return Usage();
        Log.ConsoleEnabled = false;
        string content = FindContent();
        // The filter is matched against "probe: name", the same text the case line prints, so
        // `--case` can select a whole probe or a single case.
        var cases = FaultyContentServer.Cases().Where(c => filter == null || (c.Probe + ": " + c.Name).Contains(filter, StringComparison.OrdinalIgnoreCase)).ToList();
        Console.WriteLine($"game {game}");
        Console.WriteLine($"{cases.Count} cases, {bound:0} s and {memoryLimit >> 20} MB per run");
        var results = new List<(ContentFault Fault, CaseResult Result)>();
        foreach (var fault in cases)
        {
            var result = RunCase(game, content, fault, bound, memoryLimit);
            results.Add((fault, result));
            Console.WriteLine($"  {fault.Probe + ": " + fault.Name,-48} {result.Outcome,-12} {result.Seconds,6:0.0} s  {string.Join("; ", result.Problems)}");
        }
        Console.WriteLine();
        Console.WriteLine($"{"probe",-16} {"cases",5} {"level",6} {"error",6} {"crashes",8} {"hangs",6} {"data loss",10} {"outside writes",15}");
        // A case whose seed failed counts under "cases" but has no outcome column, so the four
        // outcomes can add up to less than the total.
        foreach (var group in results.GroupBy(r => r.Fault.Probe))
        {
            var g = group.ToList();
            Console.WriteLine($"{group.Key,-16} {g.Count,5} {g.Count(r => r.Result.Outcome == "level"),6} {g.Count(r => r.Result.Outcome == "error"),6} " +
                $"{g.Count(r => r.Result.Outcome == "crash"),8} {g.Count(r => r.Result.Outcome == "hang"),6} {g.Count(r => r.Result.DataLoss),10} {g.Count(r => r.Result.OutsideWrite),15}");
        }
        // A run counts once however many problems it has. Ending with a clear error is acceptable
        // unless the fault expects the level to be reached.
        int bad = results.Count(r => r.Result.Outcome is "crash" or "hang" || r.Result.DataLoss || r.Result.OutsideWrite
            || (r.Fault.Expect == FaultExpectation.Level && r.Result.Outcome != "level"));
        Console.WriteLine($"runs that broke a promise: {bad} of {results.Count}");
        return bad == 0 ? 0 : 1;
    }

    static int Usage()
    {
        Console.Error.WriteLine("usage: Mirvane.ContentProbe --game PATH/Mirvane.dll [--case TEXT] [--bound SECONDS] [--memory MB]");
        return 2;
    }

    /// <summary>
    /// The two flags are independent of `Outcome`: a run that reached the level can still have lost
    /// data or written outside.
    /// </summary>
    sealed class CaseResult
    {
        public string Outcome = "";
        public double Seconds;
        public bool DataLoss, OutsideWrite;
        public readonly List<string> Problems = new();
    }

    /// <summary>
    /// The order matters: seed, store known preferences, remember the older song, start the faulty
    /// run, and only then compare. Each case gets a root folder of its own that holds nothing but
    /// `data`, which is what makes stray files recognisable.
    /// </summary>
    static CaseResult RunCase(string game, string content, ContentFault fault, double bound, long memoryLimit)
    {
        var result = new CaseResult();
        string root = Path.Combine(Path.GetTempPath(), "mirvane-probe-" + Guid.NewGuid().ToString("N")[..8]);
        string data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        try
        {
            // An earlier clean start: the cached list, the preferences, the song at version 1.
            using (var clean = new FaultyContentServer(content))
            {
                // Without an older copy to seed, the empty song name makes `RunGame` leave out
                // `--song`. Any outcome but "level" ends the case here, because the later
                // comparisons would have no sound starting point.
                var seed = RunGame(game, data, clean.BaseUrl, fault.SeedOlderCopy ? FaultyContentServer.VictimSong : "", bound, memoryLimit);
                if (seed.Outcome != "level") { result.Outcome = "seed failed"; result.Problems.Add(seed.Tail); return result; }
            }
            using (var prefs = SqlitePrefsStore.Open(Path.Combine(data, Prefs.FileName)))
            {
                // A known amount to look for after the faulty run. The store is closed again
                // before the next game process starts on the same folder.
                prefs.Set("diamonds", new PrefValue(PrefKind.Int, 4321, 0, null));
                prefs.Flush();
            }
            string? olderSong = SongFile(data, FaultyContentServer.VictimSong);
            byte[]? olderBytes = olderSong != null ? File.ReadAllBytes(olderSong) : null;
            using var server = new FaultyContentServer(content);
            server.Apply(fault);
            // These exact bytes are compared again after the run, which shows whether a download
            // replaced the file.
            var contentUrl = Encoding.UTF8.GetBytes(server.BaseUrl + "\n");
            File.WriteAllBytes(Path.Combine(data, "content-url.txt"), contentUrl);

            var run = RunGame(game, data, server.BaseUrl, fault.Song, bound, memoryLimit);
            result.Outcome = run.Outcome;
            result.Seconds = run.Seconds;
            if (run.Outcome is "crash" or "hang") result.Problems.Add(run.Tail);
            if (fault.Expect == FaultExpectation.Level && run.Outcome == "error") result.Problems.Add("no level: " + run.Tail);

            // What the data folder kept.
            using (var prefs = SqlitePrefsStore.Open(Path.Combine(data, Prefs.FileName)))
            {
                // A missing entry and a changed amount both count as loss.
                if (!prefs.TryGet("diamonds", out var d) || d.Int != 4321) { result.DataLoss = true; result.Problems.Add("preferences lost"); }
                if (fault.SeedOlderCopy)
                {
                    var now = SongFile(data, FaultyContentServer.VictimSong);
                    // Content decides, not location: `SongFile` may find the copy in either of two
                    // folders, and the bytes must equal those read before the faulty run.
                    if (now == null || olderBytes == null || !File.ReadAllBytes(now).AsSpan().SequenceEqual(olderBytes))
                    {
                        result.DataLoss = true;
                        result.Problems.Add("the older song copy was replaced or lost");
                    }
                    // Having no stored version passes. Only a version other than 1 shows that the
                    // failed update was recorded as done.
                    if (prefs.TryGet("v" + FaultyContentServer.VictimSong, out var v) && v.Int != 1)
                    {
                        result.DataLoss = true;
                        result.Problems.Add($"the failed update's version {v.Int} was stored");
                    }
                }
            }
            var cached = Path.Combine(data, "songconfig.json");
            // The list is checked for its shape and not against the seeded one, so a different but
            // valid, non-empty list passes.
            if (!File.Exists(cached) || !LooksLikeSongList(File.ReadAllText(cached))) { result.DataLoss = true; result.Problems.Add("the cached song list is damaged"); }
            if (!File.ReadAllBytes(Path.Combine(data, "content-url.txt")).AsSpan().SequenceEqual(contentUrl))
            {
                result.OutsideWrite = true;
                result.Problems.Add("content-url.txt was overwritten");
            }
            foreach (var file in Directory.GetFiles(data, "*", SearchOption.AllDirectories))
            {
                // Songs and files above 4,194,304 bytes (4 << 20) are skipped, which keeps the
                // scan from reading large files as text.
                if (Path.GetExtension(file) == ".mp3" || new FileInfo(file).Length > 4 << 20) continue;
                if (File.ReadAllText(file).Contains(Marker, StringComparison.Ordinal))
                {
                    result.OutsideWrite = true;
                    result.Problems.Add(Path.GetRelativePath(data, file) + " holds the server's bytes");
                }
            }
            // Catches names that climb one level: "../x" resolved from the data folder lands
            // beside it, in the root.
            foreach (var entry in Directory.GetFileSystemEntries(root).Where(e => Path.GetFileName(e) != "data"))
            {
                result.OutsideWrite = true;
                result.Problems.Add("written outside the data folder: " + Path.GetFileName(entry));
            }
            return result;
        }
        finally
        {
            // A folder that can't be deleted is left behind rather than letting the cleanup error
            // replace the case's result.
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>A downloaded song: in the songs folder, or (builds before it) beside the game's files.</summary>
    static string? SongFile(string data, string name)
    {
        foreach (var path in new[] { Path.Combine(data, "Songs", name), Path.Combine(data, name) })
            if (File.Exists(path)) return path;
        return null;
    }

    /// <summary>
    /// An empty array, another kind of JSON value and text that does not parse all count as
    /// damaged.
    /// </summary>
    static bool LooksLikeSongList(string text)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Array && doc.RootElement.GetArrayLength() > 0;
        }
        catch (System.Text.Json.JsonException) { return false; }
    }

    /// <summary>
    /// `Outcome` is "level", "error", "crash" or "hang"; `Main` counts by these exact words.
    /// </summary>
    sealed record GameRun(string Outcome, double Seconds, string Tail);

    /// <summary>One headless start that plays a second of the level by itself and quits; killed past the bound or the memory limit.</summary>
    static GameRun RunGame(string game, string data, string contentUrl, string song, double bound, long memoryLimit)
    {
        // Only this run's part of the log counts (an earlier run of the same folder wrote the start of it).
        string logPath = Path.Combine(data, "mirvane.log");
        long logStart = File.Exists(logPath) ? new FileInfo(logPath).Length : 0;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { game, "--headless", "--data-dir", data, "--content", contentUrl, "--autoplay", "--seconds", "1" }) psi.ArgumentList.Add(a);
        if (song.Length > 0) { psi.ArgumentList.Add("--song"); psi.ArgumentList.Add(song); }
        var output = new StringBuilder();
        using var process = new Process { StartInfo = psi };
        // Both handlers run on other threads and share one builder, hence the lock. A null `Data`
        // only marks the end of the stream.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        var wall = Stopwatch.StartNew();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        string? killed = null;
        // Wakes every 100 ms to check the limits, so a run can overshoot either of them slightly
        // before it is killed.
        while (!process.WaitForExit(100))
        {
            // `Process` caches its figures; without the refresh the memory check would keep seeing
            // an old value.
            process.Refresh();
            if (process.WorkingSet64 > memoryLimit) killed = $"killed at {process.WorkingSet64 >> 20} MB resident";
            else if (wall.Elapsed.TotalSeconds > bound) killed = $"killed after {bound:0} s";
            if (killed == null) continue;
            // The game may exit between the check and the kill, which makes `Kill` throw; the run
            // is still reported as killed.
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.WaitForExit();
            break;
        }
        // The overload without a timeout also waits until the redirected output has been read to
        // its end, which the polling overload does not. Without it the last lines, often the error
        // itself, could be missing.
        process.WaitForExit();
        double seconds = wall.Elapsed.TotalSeconds;
        string log = ReadFrom(logPath, logStart);
        string text;
        lock (output) text = output.ToString();
        string tail = Tail(text.Length > 0 ? text : log);
        bool level = log.Contains("[Scene] active: Theme", StringComparison.Ordinal) || log.Contains("[Scene] active: PlainLevel", StringComparison.Ordinal);
        // The wording of `killed` decides the outcome: only the memory message contains "MB", so
        // it becomes a crash and the time message a hang.
        if (killed != null) return new(killed.Contains("MB") ? "crash" : "hang", seconds, killed + " | " + tail);
        int code = process.ExitCode;
        // Tested before the level, so a run that got there and then crashed is still a crash. On
        // Unix a process ended by a signal gives 128 plus its number, such as 134 for an abort;
        // Windows exception codes read as negative.
        if (text.Contains("Unhandled exception", StringComparison.Ordinal) || code >= 128 || code < 0) return new("crash", seconds, $"exit {code} | {tail}");
        if (level) return new("level", seconds, tail);
        // Ended without the level: a clear error says why on a line of its own and exits non-zero.
        if (code != 0 && text.Contains("Mirvane: ", StringComparison.Ordinal)) return new("error", seconds, $"exit {code} | {tail}");
        // Ending without the level and without a stated reason is counted as a hang, although the
        // process ended by itself.
        return new("hang", seconds, $"gave up silently, exit {code} | {tail}");
    }

    static string ReadFrom(string path, long offset)
    {
        if (!File.Exists(path)) return "";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // A log that was rotated meanwhile starts again from the top.
        if (stream.Length < offset) offset = 0;
        stream.Position = offset;
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>
    /// Keeps the last two lines that look like errors, each cut to 200 characters, and is empty
    /// when none do. "xception" matches the word with either a capital or a small first letter.
    /// </summary>
    static string Tail(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return string.Join(" / ", lines.Where(l => l.Contains("ERROR") || l.StartsWith("Mirvane:") || l.Contains("xception")).TakeLast(2).Select(l => l.Length > 200 ? l[..200] : l));
    }

    /// <summary>
    /// Climbs from the program's own folder to the nearest one holding the solution file, so the
    /// probe works from any build output folder inside the repository.
    /// </summary>
    static string FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Mirvane.slnx"))) return Path.Combine(d.FullName, "content");
        throw new InvalidOperationException("repository root not found");
    }
}
