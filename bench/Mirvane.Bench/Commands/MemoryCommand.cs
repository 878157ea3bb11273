/*
 * Measures memory from outside: Run makes the songs, then Measure or MeasureGame builds a command
 * line and MeasureProcess runs it under dotnet, polling ReadStatus until the child exits. A fresh
 * process for each song keeps one song's heap and peak out of the next reading. The results become
 * rows of Rss values, from which growth per minute and ratios between lengths are printed. Songs
 * and minutes are parallel lists, matched by position throughout. Everything written goes below
 * one temporary folder, which Run deletes even when a step throws.
 */
using System.Diagnostics;
using System.Globalization;

namespace Mirvane.Bench;

/// <summary>
/// Resident memory of a process that loads and plays a song, for songs of several lengths side by
/// side: each song runs in a fresh `load` process of this bench (and, with --reference, of
/// another build's bench), and the process's peak and playing resident set are read from /proc.
/// The songs are made with sox and lame in a temporary folder and deleted afterwards.
/// </summary>
sealed class MemoryCommand : IBenchCommand
{
    public string Name => "memory";
    public string Usage => "[--minutes 2,3,10] [--play SECONDS] [--window] [--reference OTHER/Mirvane.Bench.dll] [--game Mirvane.Desktop.dll [--reference-game OTHER/Mirvane.Desktop.dll]]";

    public int Run(string[] args)
    {
        var minutes = new List<double> { 2, 3, 10 };
        double play = 5;
        bool window = false;
        string? reference = null, game = null, referenceGame = null;
        // A value flag at the very end has nothing to consume and is reported as unknown. Paths
        // are made absolute here, and numbers are read with a dot as decimal separator whatever
        // the system language.
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--minutes" && i + 1 < args.Length)
                minutes = args[++i].Split(',').Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToList();
            else if (args[i] == "--play" && i + 1 < args.Length) play = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--window") window = true;
            else if (args[i] == "--reference" && i + 1 < args.Length) reference = Path.GetFullPath(args[++i]);
            else if (args[i] == "--game" && i + 1 < args.Length) game = Path.GetFullPath(args[++i]);
            else if (args[i] == "--reference-game" && i + 1 < args.Length) referenceGame = Path.GetFullPath(args[++i]);
            else throw new BenchUsageException($"unknown argument '{args[i]}'");
        }
        if (!ExternalTool.Exists("sox") || !ExternalTool.Exists("lame"))
        {
            Console.Error.WriteLine("memory: needs sox and lame to make the test songs");
            return 1;
        }
        // The path of this assembly's own dll, which is handed to dotnet in the same way as a
        // reference build's.
        string self = typeof(MemoryCommand).Assembly.Location;
        // The process id keeps two benches running at the same time out of each other's folder.
        string dir = Path.Combine(Path.GetTempPath(), "mirvane-memory-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            // ToList makes all the songs now, before the first measurement, so no encoder runs
            // beside a measured process.
            var songs = minutes.Select(m => MakeSong(dir, m)).ToList();
            // Game mode replaces the `load` measurements entirely; returning from inside the try
            // still runs the folder's deletion.
            if (game != null) return MeasureGame(dir, game, referenceGame, songs, minutes, play);
            Console.WriteLine($"each song: a fresh `load` process, {(window ? "window" : "no window")}, manual output, {play:0} s of play; RSS in MiB (peak / while playing)");
            Console.WriteLine($"{"song",-10} {"file MiB",9} {"this build",22}{(reference != null ? $" {"reference",22}" : "")}");
            var rows = new List<(double Min, Rss Self, Rss? Ref)>();
            foreach (var (song, m) in songs.Zip(minutes))
            {
                var mine = Measure(self, song, play, window);
                // The reference build gets the same song and arguments, so its bench must
                // understand the same `load` options.
                Rss? other = reference != null ? Measure(reference, song, play, window) : null;
                rows.Add((m, mine, other));
                Console.WriteLine($"{m + " min",-10} {new FileInfo(song).Length / 1048576.0,9:0.0} {mine,22}{(other is { } o ? $" {o,22}" : "")}");
            }
            if (rows.Count >= 2)
            {
                // Growth is the slope between the shortest and the longest song, which leaves out
                // the fixed cost of the runtime and engine. With 100 MiB at 2 min and 108 MiB at
                // 10 min it is 8 / 8 = 1.00 MiB per minute, and the ratio is 1.08x.
                var a = rows.First(r => r.Min == rows.Min(x => x.Min));
                var b = rows.Last(r => r.Min == rows.Max(x => x.Min));
                double perMin = (b.Self.Playing - a.Self.Playing) / (b.Min - a.Min);
                Console.WriteLine($"growth      this build {perMin:0.00} MiB per minute of song; {b.Min} min / {a.Min} min = {b.Self.Playing / a.Self.Playing:0.00}x (playing RSS)"
                    + (a.Ref is { } ar && b.Ref is { } br ? $"; reference {(br.Playing - ar.Playing) / (b.Min - a.Min):0.00} MiB per minute, {br.Playing / ar.Playing:0.00}x" : ""));
                // FirstOrDefault on a list of tuples gives an all-zero row when a length was not
                // asked for, so the test for a positive reading also rejects missing rows. The
                // line appears only when both 3 and 10 minutes were measured.
                if (rows.FirstOrDefault(r => r.Min == 3) is { Self.Playing: > 0 } three && rows.FirstOrDefault(r => r.Min == 10) is { Self.Playing: > 0 } ten)
                    Console.WriteLine($"10 min / 3 min  this build {ten.Self.Playing / three.Self.Playing:0.00}x" + (three.Ref is { } t3 && ten.Ref is { } t10 ? $", reference {t10.Playing / t3.Playing:0.00}x" : ""));
            }
            return 0;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The game itself in a window, in the level of a song whose file is replaced by each test
    /// song (a copy of the content folder served from file://, a fresh data folder), autoplaying.
    /// </summary>
    static int MeasureGame(string dir, string game, string? referenceGame, List<string> songs, List<double> minutes, double play)
    {
        string content = FindContent(game);
        const string songName = "Neon Tidewater";
        Console.WriteLine($"the game in a window, level of \"{songName}\" with its file replaced, autoplay, {play:0} s after the level is up; RSS in MiB (peak / at the end)");
        Console.WriteLine($"{"song",-10} {"this build",22}{(referenceGame != null ? $" {"reference",22}" : "")}");
        var rows = new List<(double Min, Rss Self, Rss? Ref)>();
        foreach (var (song, m) in songs.Zip(minutes))
        {
            // Rebuilds content and data folders from nothing, so neither build sees what an
            // earlier run saved. The test song is then copied over the level's own file under its
            // name.
            Rss Run(string dll)
            {
                string c = Path.Combine(dir, "content"), data = Path.Combine(dir, "data");
                if (Directory.Exists(c)) Directory.Delete(c, true);
                if (Directory.Exists(data)) Directory.Delete(data, true);
                CopyDirectory(content, c);
                File.Copy(song, Path.Combine(c, songName + ".mp3"), true);
                // Six seconds are added to the play time and turned into frames at 60 a second: 5
                // s of play gives 60 * 11 = 660 frames.
                int frames = (int)(60 * (play + 6)); // the boot and the level come first
                // The slash at the end of the content address matters: resolving a relative
                // address against a base without it would replace the folder's name instead of
                // going below it.
                return MeasureProcess(dll, new[] { "--content", new Uri(c + "/").AbsoluteUri, "--data-dir", data, "--song", songName, "--autoplay", "--frames", frames.ToString(CultureInfo.InvariantCulture) });
            }
            var mine = Run(game);
            Rss? other = referenceGame != null ? Run(referenceGame) : null;
            rows.Add((m, mine, other));
            Console.WriteLine($"{m + " min",-10} {mine,22}{(other is { } o ? $" {o,22}" : "")}");
        }
        // A length that was not measured yields a zeroed row, which the test for positive readings
        // below filters out.
        var three = rows.FirstOrDefault(r => r.Min == 3);
        var ten = rows.FirstOrDefault(r => r.Min == 10);
        if (three.Self.Playing > 0 && ten.Self.Playing > 0)
            Console.WriteLine($"10 min / 3 min  this build {ten.Self.Playing / three.Self.Playing:0.00}x" + (three.Ref is { } t3 && ten.Ref is { } t10 ? $", reference {t10.Playing / t3.Playing:0.00}x" : ""));
        if (rows.Count >= 2)
        {
            // Against the song itself: what a minute more of MP3 costs in the file.
            var a = rows.First(r => r.Min == rows.Min(x => x.Min));
            var b = rows.Last(r => r.Min == rows.Max(x => x.Min));
            double span = b.Min - a.Min;
            // IndexOf leads from a row's length back to its file. At the 128 kbit/s used by
            // MakeSong, a minute is 960,000 bytes, so this comes to about 0.92 MiB.
            double mp3 = (new FileInfo(songs[minutes.IndexOf(b.Min)]).Length - new FileInfo(songs[minutes.IndexOf(a.Min)]).Length) / 1048576.0 / span;
            double mine = (b.Self.Playing - a.Self.Playing) / span;
            // The goal is printed for the reader and not enforced; the return value is 0 either
            // way.
            Console.WriteLine($"growth per minute of song ({a.Min} -> {b.Min} min): this build {mine:0.00} MiB = {mine / mp3:0.00}x the MP3's {mp3:0.00} MiB"
                + (a.Ref is { } ar && b.Ref is { } br ? $"; reference {(br.Playing - ar.Playing) / span:0.00} MiB = {(br.Playing - ar.Playing) / span / mp3:0.00}x" : "") + "; goal <= 1.1x");
        }
        return 0;
    }

    /// <summary>
    /// Climbs from the game dll's folder towards the root and takes the first content folder that
    /// holds a songconfig.json, so a build output deep inside a repository finds the repository's
    /// content.
    /// </summary>
    static string FindContent(string game)
    {
        for (var d = new DirectoryInfo(Path.GetDirectoryName(game)!); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "songconfig.json"))) return Path.Combine(d.FullName, "content");
        throw new BenchUsageException($"no content/ folder above {game}");
    }

    /// <summary>
    /// Copies recursively without overwriting: a file already present at the target throws, which
    /// is why the caller deletes the old copy first.
    /// </summary>
    static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDirectory(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>
    /// Both figures are in MiB. Ok is false when the child ended with a non-zero exit code, and the
    /// table then shows "failed" in place of any readings taken.
    /// </summary>
    readonly record struct Rss(double Peak, double Playing, bool Ok)
    {
        public override string ToString() => Ok ? $"{Peak,7:0.0} / {Playing,7:0.0}" : "failed";
    }

    /// <summary>
    /// Makes a WAV with sox and encodes it with lame; a non-zero exit from either throws with the
    /// tool's error text and so ends the whole command.
    /// </summary>
    static string MakeSong(string dir, double minutes)
    {
        string wav = Path.Combine(dir, $"song{minutes}.wav"), mp3 = Path.Combine(dir, $"song{minutes}.mp3");
        // The length in seconds, with a dot as decimal separator for sox: 2.5 minutes becomes
        // "150".
        string s = (minutes * 60).ToString(CultureInfo.InvariantCulture);
        // A sweep with a beat on it: any music-like content; the size is what matters here.
        var (exit, _, err) = ExternalTool.Run("sox", "-n", "-r", "44100", "-c", "2", wav, "synth", s, "sine", "220-1760", "tremolo", "2", "80", "vol", "0.5");
        if (exit != 0) throw new InvalidOperationException("sox failed: " + err);
        (exit, _, err) = ExternalTool.Run("lame", "--quiet", "-b", "128", wav, mp3);
        if (exit != 0) throw new InvalidOperationException("lame failed: " + err);
        // Uncompressed audio is far larger than the MP3, so it is removed before the next song is
        // made.
        File.Delete(wav);
        return mp3;
    }

    /// <summary>Runs `load SONG` in a child process and samples its resident set until it exits.</summary>
    static Rss Measure(string benchDll, string song, double play, bool window)
    {
        // Manual output is requested in each child, and the play time is passed on so that the
        // last samples fall while the song plays.
        var args = new List<string> { "load", song, "--output", "manual", "--play", play.ToString(CultureInfo.InvariantCulture) };
        if (window) args.Add("--window");
        return MeasureProcess(benchDll, args.ToArray());
    }

    /// <summary>
    /// Returns the highest peak seen and the last non-zero resident size. A failing child is
    /// reported on the error stream and marked in the result, and the remaining songs are still
    /// measured.
    /// </summary>
    static Rss MeasureProcess(string dll, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both redirected streams must be drained while the child runs; a full pipe would block
        // its writes and it would never exit. Only the error text is kept.
        _ = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        double peak = 0, playing = 0;
        while (!p.HasExited)
        {
            // The last reading is taken at the end of the play, before the process exits.
            var (rss, hwm) = ReadStatus(p.Id);
            // The kernel keeps this high-water mark itself, so a spike between two samples, 20 ms
            // apart, still shows in the next one.
            peak = Math.Max(peak, hwm);
            // A process that is ending can report no resident size; skipping zeros keeps the last
            // real reading.
            if (rss > 0) playing = rss;
            Thread.Sleep(20);
        }
        p.WaitForExit();
        if (p.ExitCode != 0) Console.Error.WriteLine($"load failed ({p.ExitCode}): {error.Result.Trim()}");
        return new Rss(peak, playing, p.ExitCode == 0);
    }

    /// <summary>
    /// Reads both sizes in one pass over the status file. A line that is absent leaves its value at
    /// 0, and a process that vanishes between the exit check and the read gives (0, 0) through the
    /// IOException.
    /// </summary>
    static (double Rss, double Hwm) ReadStatus(int pid)
    {
        try
        {
            double rss = 0, hwm = 0;
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:")) rss = Kib(line);
                else if (line.StartsWith("VmHWM:")) hwm = Kib(line);
            }
            return (rss, hwm);
        }
        catch (IOException)
        {
            return (0, 0);
        }
    }

    /// <summary>
    /// Takes the second space-separated field, a count of KiB, and returns MiB: a field of 204800
    /// gives 200.
    /// </summary>
    static double Kib(string line) => double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
}
