/*
 * Times several ways of decoding one MP3 file, then checks the decoded samples against those of
 * ffmpeg. Run parses the arguments and picks one of two roles: Measure, which does the whole
 * comparison, or DecodeOnce, the small job that Measure starts as a child process of this same
 * program. Times and Alternate collect milliseconds per run, Median reduces them to one figure,
 * and Compare prints how far two sample arrays differ. Failures inside the timed actions travel as
 * AudioDecodeException up to Run, which turns them into exit code 1.
 */
using System.Diagnostics;
using Mirvane.Engine;
using Mirvane.Engine.Audio.Mp3;

namespace Mirvane.Bench;

/// <summary>
/// MP3 decode speed and accuracy against ffmpeg on the same file in the same run. In-process:
/// the load the game does (a worker reads the file and opens it streamed), the whole song decoded
/// into memory, and the whole song decoded range by range as playback does. Whole-process: this
/// bench decoding the file in a child process against `ffmpeg -i F -f f32le /dev/null`. Then the
/// samples against ffmpeg's (offset by cross-correlation, length, largest difference).
/// </summary>
sealed class DecodeCommand : IBenchCommand
{
    public string Name => "decode";
    public string Usage => "FILE.mp3 [--dump OUT.f32] [--runs N]";

    public int Run(string[] args)
    {
        if (args.Length == 0) throw new BenchUsageException("missing FILE.mp3");
        string file = args[0];
        string? dump = null;
        int runs = 5;
        // Set by Measure when it starts this program again, which is why the usage text leaves the
        // option out.
        bool child = false;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--dump" && i + 1 < args.Length) dump = args[++i];
            else if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], out int r)) runs = Math.Max(1, r);
            else if (args[i] == "--child") child = true;
            else throw new BenchUsageException($"unknown argument '{args[i]}'");
        }
        try
        {
            return child ? DecodeOnce(file) : Measure(file, dump, runs);
        }
        catch (AudioDecodeException e)
        {
            Console.Error.WriteLine($"decode: {file}: cannot decode: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"decode: {file}: cannot read: {e.Message}");
            return 1;
        }
    }

    // The child process: one whole decode into memory, as a process of its own.
    static int DecodeOnce(string file)
    {
        // Reads the file itself so that the parent's timing covers the reading too. An empty
        // result gives exit code 1, which Process in the parent turns into an exception.
        var clip = Mp3Decoder.Decode(File.ReadAllBytes(file), "child");
        return clip.Samples > 0 ? 0 : 1;
    }

    static int Measure(string file, string? dump, int runs)
    {
        var bytes = File.ReadAllBytes(file);
        var info = Mp3Decoder.Probe(bytes);
        Console.WriteLine($"file            {file} ({bytes.Length / 1024.0:0.0} KiB)");
        Console.WriteLine($"stream          {info.Frames} frames x {info.SamplesPerFrame}, {info.SampleRate} Hz, info frame {info.HasInfoFrame}, encoder '{info.Encoder}', delay {info.EncoderDelay}, padding {info.EncoderPadding}");

        // Refused or damaged files stop here, with the decoder's own reason.
        var streamed = AudioDecoder.Decode(bytes, "streamed", AudioType.MPEG);
        // What the game does: a worker reads and opens the file while the main thread goes on.
        var load = Times(runs, () =>
        {
            // The request is polled until done. Sleep(0) gives up the rest of the time slice
            // without asking for a timed pause, which would blur short load times.
            using var request = AudioRequest.GetAudioClip(Path.GetFullPath(file), AudioType.MPEG);
            while (!request.IsDone) Thread.Sleep(0);
            if (request.Error != null) throw new AudioDecodeException(request.Error);
        });
        Console.WriteLine($"in-process load {Median(load),9:0.0} ms (median of {runs}, on a worker: read + scan + open {(streamed.IsStreamed ? "streamed" : "in memory")})  clip memory {streamed.MemoryBytes / 1048576.0:0.0} MiB");

        AudioClip? clip = null;
        // Each run overwrites clip, and the last one serves the dump and the comparisons below.
        // Run keeps runs at 1 or more, so clip is set afterwards.
        var whole = Times(runs, () => clip = Mp3Decoder.Decode(bytes, "whole"));
        Console.WriteLine($"in-process all  {Median(whole),9:0.0} ms (median of {runs}, whole song into memory, one copy)  frames {clip!.Samples}  length {clip.Length:0.000} s  memory {clip.MemoryBytes / 1048576.0:0.0} MiB");

        var ranged = Mp3Decoder.OpenStreamed(bytes, "ranged");
        const int piece = 32768; // the mixer's decoding chunk
        var buffer = new float[piece * ranged.Channels];
        var ranges = Times(runs, () =>
        {
            // The position advances in frames, not floats, and one buffer is reused. A song of
            // 100,000 frames takes four calls, at 0, 32768, 65536 and 98304.
            for (int at = 0; at < ranged.Samples; at += piece) ranged.GetData(buffer, at);
        });
        Console.WriteLine($"in-process play {Median(ranges),9:0.0} ms (median of {runs}, the whole song decoded chunk by chunk as playback does, spread over {clip.Length:0} s)");
        if (dump != null)
        {
            using var f = File.Create(dump);
            f.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(clip.Data));
            Console.WriteLine($"dumped          {dump}");
        }

        string self = typeof(DecodeCommand).Assembly.Location;
        if (!ExternalTool.Exists("ffmpeg"))
        {
            // Without ffmpeg the child process is still timed, but the sample comparisons are left
            // out and the command succeeds.
            var alone = Times(runs, () => Process("dotnet", self, "decode", file, "--child"));
            Console.WriteLine($"this bench      {Median(alone),9:0.0} ms (median of {runs}, whole process: start, read, decode into memory, exit)");
            Console.WriteLine("ffmpeg          not installed: no reference");
            return 0;
        }
        // Round by round in turns, so a busy moment of the machine weighs on both alike.
        var rounds = Alternate(runs,
            () => Mp3Decoder.Decode(bytes, "whole"),
            () => Process("dotnet", self, "decode", file, "--child"),
            () => Process("ffmpeg", "-v", "error", "-i", file, "-f", "f32le", "-y", "/dev/null"));
        // Replaces the earlier times, so the printed ratio compares decodes that were run in the
        // same rounds. The results come in the order of the actions passed.
        whole = rounds[0];
        var ours = rounds[1];
        var ff = rounds[2];
        Console.WriteLine($"in-process all  {Median(whole),9:0.0} ms (median of {runs}, again, in turns with the two processes below)");
        Console.WriteLine($"this bench      {Median(ours),9:0.0} ms (median of {runs}, whole process: start, read, decode into memory, exit)");
        Console.WriteLine($"ffmpeg          {Median(ff),9:0.0} ms (median of {runs}, whole process: ffmpeg -i F -f f32le /dev/null; alternating with the two above)");
        Console.WriteLine($"ratio           in-process all / ffmpeg process = {Median(whole) / Median(ff):0.00}; in-process play / ffmpeg = {Median(ranges) / Median(ff):0.00}; process / process = {Median(ours) / Median(ff):0.00}");

        // This run is for the samples, not the time, so the output goes to stdout instead of
        // /dev/null.
        var (exit, stdout, err) = ExternalTool.Run("ffmpeg", "-v", "error", "-i", file, "-f", "f32le", "-");
        if (exit != 0)
        {
            Console.WriteLine($"ffmpeg          failed: {err.Trim()}");
            return 1;
        }
        // Reads the bytes as floats in the machine's own byte order, which matches f32le on a
        // little-endian machine.
        var reference = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(stdout).ToArray();
        int ch = clip.Channels;
        Compare("whole", clip.Data.ToArray(), reference, ch);
        Compare("streamed", streamed.Data.ToArray(), reference, ch);
        // Decoded once outside the timing to have samples to compare; the timed runs discard
        // theirs and are held to three at most.
        var nlayer = Mp3Decoder.Decode(bytes, "nlayer", Mp3Core.NLayer);
        var nt = Times(Math.Min(runs, 3), () => Mp3Decoder.Decode(bytes, "nlayer", Mp3Core.NLayer));
        Console.WriteLine($"nlayer core     {Median(nt),9:0.0} ms (fallback without raylib's library, whole song)");
        Compare("nlayer", nlayer.Data.ToArray(), reference, ch);
        return 0;
    }

    /// <summary>
    /// Discards the tool's output and throws on a non-zero exit code, so a failed run cannot pass
    /// as a fast one.
    /// </summary>
    static void Process(string tool, params string[] args)
    {
        var (exit, _, err) = ExternalTool.Run(tool, args);
        if (exit != 0) throw new AudioDecodeException($"{tool} failed: {err.Trim()}");
    }

    /// <summary>Times each action once per round, the actions in turn within a round.</summary>
    static List<double>[] Alternate(int runs, params Action[] actions)
    {
        var times = actions.Select(_ => new List<double>()).ToArray();
        for (int r = 0; r < runs; r++)
            for (int i = 0; i < actions.Length; i++)
            {
                var sw = Stopwatch.StartNew();
                actions[i]();
                times[i].Add(sw.Elapsed.TotalMilliseconds);
            }
        return times;
    }

    /// <summary>
    /// Runs one action back to back, where Alternate interleaves several. Both return times in run
    /// order.
    /// </summary>
    static List<double> Times(int runs, Action action)
    {
        var times = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            var sw = Stopwatch.StartNew();
            action();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        return times;
    }

    static void Compare(string label, float[] ours, float[] reference, int ch)
    {
        int lag = PcmCompare.Offset(ours, reference, ch, 3000);
        double diff = PcmCompare.MaxDifference(ours, reference, ch, lag);
        // Dividing by the channel count turns floats into frames: 200 against 196 stereo floats
        // gives 2. A positive result means our decode is longer.
        long lenDiff = ours.Length / ch - reference.Length / ch;
        Console.WriteLine($"{label,-9} vs ffmpeg  offset {lag} samples  length difference {lenDiff} frames  max |difference| after alignment {diff:0.000000}");
    }

    static double Median(List<double> v)
    {
        // Sorts a copy and leaves the caller's list in order. An even count gives the upper of the
        // two middle values: with four times, the third smallest. The list must not be empty.
        var s = v.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }
}
