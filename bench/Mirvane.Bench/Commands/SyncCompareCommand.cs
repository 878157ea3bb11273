/*
 * Measures how far a game's landings fall from the beat that was heard, using a monitor recording,
 * the decoded song and a run report. Run parses the options, loads the inputs through
 * ReadRecording, ReadPlayed, Mono and ReadReport, then gives the same data to SyncMath.Compare two
 * or three times, each under another assumption about when a recorded sample sounded. Print turns
 * each result into text, and the optional list of landings comes from the first one. The recording
 * folder has to hold the files sync-record writes before this runs. No state is kept between
 * calls.
 */
using System.Globalization;
using System.Text.Json;
using Mirvane.Bench.Sync;
using Mirvane.Engine;

namespace Mirvane.Bench;

/// <summary>
/// Lines up a `sync-record` recording with a run report: when each recorded sample was played
/// (a block's first sample as the monitor hands the block over; beside it the bound of no
/// render-ahead, and the record stream's own latency when it was recorded), finds the song in the recording by
/// cross-correlation with the decoded MP3 (an excerpt every second, so stalls and a sink clock
/// that runs off show), turns every landing's beat into the moment it was heard, and prints the
/// touch and presentation times of the landings against it (median, spread, drift), and the
/// report's music start against the heard one. The report's shape: summary.musicStartNs, and per
/// landing nearestBeat (song seconds), lap, touchNs and presentedNs (CLOCK_MONOTONIC ns).
/// </summary>
sealed class SyncCompareCommand : IBenchCommand
{
    public string Name => "sync-compare";
    public string Usage => "--recording DIR --report run.json --song FILE.mp3 [--monitor-offset-ms 0] [--list]";

    /// <summary>
    /// Returns 0 once the comparison is printed and 1 on a rate mismatch or unreadable input;
    /// mistakes in the arguments throw BenchUsageException instead.
    /// </summary>
    public int Run(string[] args)
    {
        string? dir = null, report = null, song = null;
        double monitorOffsetMs = 0;
        bool list = false;
        // A value option matches only when another argument follows it, so a trailing `--song`
        // ends in the unknown-argument error.
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--recording" && i + 1 < args.Length) dir = args[++i];
            else if (args[i] == "--report" && i + 1 < args.Length) report = args[++i];
            else if (args[i] == "--song" && i + 1 < args.Length) song = args[++i];
            else if (args[i] == "--monitor-offset-ms" && i + 1 < args.Length) monitorOffsetMs = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--list") list = true;
            else throw new BenchUsageException($"unknown argument '{args[i]}'");
        }
        if (dir == null || report == null || song == null) throw new BenchUsageException("needs --recording, --report and --song");
        try
        {
            var recording = ReadRecording(dir, out var stamps);
            var clip = AudioDecoder.Decode(File.ReadAllBytes(song).AsSpan(), "song");
            // Compare is given one rate for both signals and nothing here resamples, so a song at
            // 48000 Hz is turned away.
            if (clip.Frequency != SyncRecordCommand.Rate)
            {
                Console.Error.WriteLine($"sync-compare: the song is at {clip.Frequency} Hz; the recording at {SyncRecordCommand.Rate} Hz");
                return 1;
            }
            var landings = ReadReport(report, out long? musicStartNs);
            var played = ReadPlayed(dir);
            var mono = Mono(clip);
            // Only the played times and the anchor vary between calls; the other inputs are
            // captured, so the printed sections differ by timing assumption alone.
            SyncResult Run(IReadOnlyList<(long, long)>? p, SampleAnchor a) => SyncMath.Compare(recording, stamps, mono, landings, musicStartNs, monitorOffsetMs, SyncRecordCommand.Rate, p, a);
            var result = Run(null, SampleAnchor.BlockStart);
            Console.WriteLine("== heard: a block's first sample plays as the monitor hands the block over (the sink renders it when the one before has played)");
            Console.Write(Print(result));
            Console.WriteLine("   note: a null sink renders each block at the start of its period and plays it through that period (about 5 ms at its");
            Console.WriteLine("   configured latency); a few ms late here against the output's own figure is that block, not the game. Counted from");
            Console.WriteLine("   outside with the block taken into account, the contacts sit within a couple of ms of the heard beat.");
            Console.WriteLine("== bound: each chunk's last sample plays as it arrives (no render-ahead; the earliest the sound can be)");
            Console.Write(Print(Run(null, SampleAnchor.ChunkEnd)));
            // The parec path of sync-record writes no monitor.played, and this section is then
            // left out.
            if (played != null)
            {
                Console.WriteLine("== check: the record stream's own latency (interpolated timing, a few ms of scatter)");
                Console.Write(Print(Run(played, SampleAnchor.BlockStart)));
            }
            if (list)
                foreach (var (beat, touch, shown) in result.Rows)
                    Console.WriteLine(FormattableString.Invariant($"  beat {beat,9:0.000} s  touch {touch,8:+0.00;-0.00;+0.00} ms  presented {shown,8:+0.00;-0.00;+0.00} ms"));
            return 0;
        }
        catch (Exception e) when (e is IOException or JsonException or AudioDecodeException or InvalidDataException)
        {
            // Missing files, malformed JSON, an undecodable song and data the readers below refuse
            // end as one line on standard error.
            Console.Error.WriteLine($"sync-compare: {e.Message}");
            return 1;
        }
    }

    static string Print(SyncResult r)
    {
        var w = new System.Text.StringBuilder();
        w.AppendLine(FormattableString.Invariant($"recording       {r.RecordingSeconds:0.0} s, {r.Chunks} chunks; sink clock {r.SinkPpm:+0;-0} ppm against the system clock"));
        // Below two matched excerpts there is no song map to measure against, so the text stops
        // here and none of the landing figures are printed.
        if (r.Matched < 2)
        {
            w.AppendLine("song            not found in the recording");
            return w.ToString();
        }
        w.AppendLine(FormattableString.Invariant($"song map        {r.Matched} excerpts matched from song {r.MatchedFrom:0.0} s to {r.MatchedTo:0.0} s; song rate on the sink {r.SongPpm:+0;-0} ppm; {r.Jumps} jump(s) over 2 ms (largest {r.JumpMaxMs:0.0} ms)"));
        // The format has a section each for positive, negative and zero, so the sign shows in each
        // case: 1.5 prints as +1.50 and 0 as +0.00.
        if (r.MusicStartErrorMs is { } start)
            w.AppendLine(FormattableString.Invariant($"music start     report's musicStartNs - heard start {start:+0.00;-0.00;+0.00} ms"));
        w.AppendLine($"landings        {r.Landings} on the first pass of the song, inside the matched stretch");
        foreach (var (label, e) in new[] { ("touch", r.Touch), ("presented", r.Presented) })
        {
            // Either set of statistics can be null; its line is then skipped and the other still
            // printed.
            if (e is not { } s) continue;
            w.AppendLine(FormattableString.Invariant($"{label,-9} - heard beat  median {s.Median:+0.00;-0.00;+0.00} ms, p5 {s.P5:+0.00;-0.00;+0.00}, p95 {s.P95:+0.00;-0.00;+0.00}, |e| p95 {s.AbsP95:0.00}, max {s.AbsMax:0.00} ms; drift {s.DriftMsPerMin:+0.00;-0.00;+0.00} ms/min over {s.Count} landings"));
        }
        return w.ToString();
    }

    static float[] ReadRecording(string dir, out List<(long EndSample, long ArrivalNs)> stamps)
    {
        var raw = File.ReadAllBytes(Path.Combine(dir, "monitor.s16"));
        // Cast drops an odd last byte and the division below drops an unpaired sample, so a
        // recording cut in mid-frame still reads: 1003 bytes give 501 shorts and 250 mono samples.
        var pcm = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(raw);
        var mono = new float[pcm.Length / 2];
        // The sum is formed as int and cannot overflow. Dividing by 65536, twice 32768, averages
        // the channels and scales to -1..1 in one step: 16384 on both sides gives 0.5.
        for (int i = 0; i < mono.Length; i++) mono[i] = (pcm[i * 2] + pcm[i * 2 + 1]) / 65536f;
        stamps = new List<(long EndSample, long ArrivalNs)>();
        foreach (var line in File.ReadLines(Path.Combine(dir, "monitor.stamps")))
        {
            var p = line.Split(' ');
            // Lines that are not two integers are skipped, such as a last one cut off before its
            // second number.
            if (p.Length == 2 && long.TryParse(p[0], out long end) && long.TryParse(p[1], out long ns)) stamps.Add((end, ns));
        }
        // Without a single arrival time no sample can be placed on the monotonic clock.
        if (stamps.Count == 0) throw new InvalidDataException("the recording has no chunk times");
        return mono;
    }

    static List<(long Sample, long PlayedNs)>? ReadPlayed(string dir)
    {
        string path = Path.Combine(dir, "monitor.played");
        if (!File.Exists(path)) return null;
        var list = new List<(long, long)>();
        foreach (var line in File.ReadLines(path))
        {
            var p = line.Split(' ');
            if (p.Length == 2 && long.TryParse(p[0], out long sample) && long.TryParse(p[1], out long ns)) list.Add((sample, ns));
        }
        // Null stands for an absent file and for one without a usable line, so Run needs a single
        // test.
        return list.Count > 0 ? list : null;
    }

    static float[] Mono(AudioClip clip)
    {
        var d = clip.Data;
        var o = new float[clip.Samples];
        // A stereo pair becomes its mean, 0.2 and 0.6 giving 0.4, to match the mono mix
        // ReadRecording makes.
        for (int i = 0; i < o.Length; i++) o[i] = clip.Channels == 2 ? 0.5f * (d[i * 2] + d[i * 2 + 1]) : d[i];
        return o;
    }

    static List<SyncLanding> ReadReport(string path, out long? musicStartNs)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var root = doc.RootElement;
        // The music start is optional: null when the summary or the field is absent.
        musicStartNs = root.TryGetProperty("summary", out var summary) && summary.TryGetProperty("musicStartNs", out var m) && m.TryGetInt64(out long v) ? v : null;
        var list = new List<SyncLanding>();
        if (!root.TryGetProperty("landings", out var landings) || landings.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"{path} has no landings");
        foreach (var l in landings.EnumerateArray())
        {
            double beat = l.TryGetProperty("nearestBeat", out var b) ? b.GetDouble() : double.NaN;
            // A landing without a nearest beat has nothing to be measured against and is dropped.
            // The other fields are optional and go on as 0 when absent.
            if (double.IsNaN(beat)) continue;
            int lap = l.TryGetProperty("lap", out var lp) ? lp.GetInt32() : 0;
            long touch = l.TryGetProperty("touchNs", out var t) && t.TryGetInt64(out long tv) ? tv : 0;
            long shown = l.TryGetProperty("presentedNs", out var s) && s.TryGetInt64(out long sv) ? sv : 0;
            list.Add(new SyncLanding(beat, lap, touch, shown));
        }
        return list;
    }
}
