using System.Diagnostics;
using System.Globalization;
using Mirvane.Bench.Sync;

namespace Mirvane.Bench;

/// <summary>
/// Records what the sound server plays (the default sink's monitor) with, for each chunk, the
/// moment it arrived and the moment the sink played it, on the system's monotonic clock, for
/// `sync-compare`. Writes DIR/monitor.s16 (44.1 kHz stereo 16-bit), DIR/monitor.stamps (per chunk:
/// the sample index just after it and its arrival in ns) and DIR/monitor.played (per chunk: its
/// first sample index and when the sink played it, from the record stream's latency). Without the
/// client library it records through parec, with arrivals only. Run it beside the game.
/// </summary>
sealed class SyncRecordCommand : IBenchCommand
{
    public const int Rate = 44100;

    public string Name => "sync-record";
    public string Usage => "--out DIR [--seconds 70] [--source NAME.monitor]";

    public int Run(string[] args)
    {
        string? dir = null, source = null;
        double seconds = 70;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length) dir = args[++i];
            else if (args[i] == "--seconds" && i + 1 < args.Length) seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--source" && i + 1 < args.Length) source = args[++i];
            else throw new BenchUsageException($"unknown argument '{args[i]}'");
        }
        if (dir == null) throw new BenchUsageException("missing --out DIR");
        if (!ExternalTool.Exists("pactl"))
        {
            Console.Error.WriteLine("sync-record: needs pactl (PulseAudio's tools)");
            return 1;
        }
        if (Stopwatch.Frequency != 1_000_000_000)
        {
            Console.Error.WriteLine("sync-record: the stopwatch is not the nanosecond monotonic clock here");
            return 1;
        }
        source ??= DefaultSink() + ".monitor";
        Directory.CreateDirectory(dir);
        Console.WriteLine($"recording       {source} for {seconds:0} s into {Path.GetFullPath(dir)}");
        using var audio = File.Create(Path.Combine(dir, "monitor.s16"));
        using var stamps = new StreamWriter(Path.Combine(dir, "monitor.stamps"));
        if (MonitorRecorder.Open(source, out string? error) is { } recorder)
        {
            using (recorder)
            using (var played = new StreamWriter(Path.Combine(dir, "monitor.played")))
            {
                var (frames, chunks) = recorder.Record(seconds, audio, (start, count, arrivalNs, playedNs) =>
                {
                    stamps.WriteLine(FormattableString.Invariant($"{start + count} {arrivalNs}"));
                    if (playedNs != long.MinValue) played.WriteLine(FormattableString.Invariant($"{start} {playedNs}"));
                });
                Console.WriteLine($"recorded        {frames / (double)Rate:0.00} s in {chunks} chunks (arrivals, and the sink's playing times from the record latency)");
            }
            return 0;
        }
        if (!ExternalTool.Exists("parec"))
        {
            Console.Error.WriteLine($"sync-record: {error}, and parec is not there either");
            return 1;
        }
        Console.WriteLine($"recorder        {error}; recording through parec (arrival times only)");
        var psi = new ProcessStartInfo("parec") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-d", source, "--raw", "--format=s16le", $"--rate={Rate}", "--channels=2", "--latency-msec=5" }) psi.ArgumentList.Add(a);
        using var parec = Process.Start(psi)!;
        _ = parec.StandardError.ReadToEndAsync();
        var input = parec.StandardOutput.BaseStream;
        var buffer = new byte[4096];
        long bytes = 0, count = 0;
        long endAt = Stopwatch.GetTimestamp() + (long)(seconds * 1e9);
        while (Stopwatch.GetTimestamp() < endAt)
        {
            int n = input.Read(buffer, 0, buffer.Length);
            long now = Stopwatch.GetTimestamp(); // CLOCK_MONOTONIC, ns
            if (n <= 0) break;
            audio.Write(buffer, 0, n);
            bytes += n;
            count++;
            stamps.WriteLine(FormattableString.Invariant($"{bytes / 4} {now}"));
        }
        parec.Kill();
        parec.WaitForExit();
        Console.WriteLine($"recorded        {bytes / 4.0 / Rate:0.00} s in {count} chunks");
        return 0;
    }

    static string DefaultSink()
    {
        var (exit, stdout, _) = ExternalTool.Run("pactl", "get-default-sink");
        string name = System.Text.Encoding.UTF8.GetString(stdout).Trim();
        return exit == 0 && name.Length > 0 ? name : "@DEFAULT_SINK@";
    }
}
