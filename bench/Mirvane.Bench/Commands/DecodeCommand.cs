using System.Diagnostics;
using Mirvane.Engine;
using Raylib_cs;

namespace Mirvane.Bench;

/// <summary>
/// MP3 decode speed and accuracy: our decoder against ffmpeg on the same file in the same run
/// (time, PCM offset by cross-correlation, length, sample difference), with raylib's built-in
/// decoder alongside as the other candidate core.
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
        int runs = 3;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--dump" && i + 1 < args.Length) dump = args[++i];
            else if (args[i] == "--runs" && i + 1 < args.Length) runs = Math.Max(1, int.Parse(args[++i]));
            else throw new BenchUsageException($"unknown argument '{args[i]}'");
        }
        var bytes = File.ReadAllBytes(file);

        AudioClip? clip = null;
        var times = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            var sw = Stopwatch.StartNew();
            clip = AudioDecoder.Decode(bytes, Path.GetFileNameWithoutExtension(file), AudioType.MPEG);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        var info = Engine.Mp3.Mp3Decoder.Probe(bytes);
        Console.WriteLine($"file            {file} ({bytes.Length / 1024.0:0.0} KiB)");
        Console.WriteLine($"stream          {info.Frames} frames x {info.SamplesPerFrame}, info frame {info.HasInfoFrame}, encoder '{info.Encoder}', delay {info.EncoderDelay}, padding {info.EncoderPadding}");
        Console.WriteLine($"mirvane decode  {Median(times),9:0.0} ms (median of {runs}, first {times[0]:0.0} ms)  frames {clip!.Samples}  rate {clip.Frequency}  channels {clip.Channels}  length {clip.Length:0.000} s  memory {clip.MemoryBytes / 1048576.0:0.0} MiB");
        if (dump != null)
        {
            using var f = File.Create(dump);
            f.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(clip.Data));
            Console.WriteLine($"dumped          {dump}");
        }

        if (!ExternalTool.Exists("ffmpeg"))
        {
            Console.WriteLine("ffmpeg          not installed: no reference");
            return 0;
        }
        var ftimes = new List<double>();
        float[] reference = Array.Empty<float>();
        for (int r = 0; r < runs; r++)
        {
            var sw = Stopwatch.StartNew();
            var (exit, stdout, err) = ExternalTool.Run("ffmpeg", "-v", "error", "-i", file, "-f", "f32le", "-");
            ftimes.Add(sw.Elapsed.TotalMilliseconds);
            if (exit != 0)
            {
                Console.WriteLine($"ffmpeg          failed: {err.Trim()}");
                return 1;
            }
            reference = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(stdout).ToArray();
        }
        int ch = clip.Channels;
        Console.WriteLine($"ffmpeg decode   {Median(ftimes),9:0.0} ms (median of {runs}, process included)  frames {reference.Length / ch}");
        Console.WriteLine($"ratio           mirvane / ffmpeg = {Median(times) / Median(ftimes):0.00}");
        Compare("mirvane", clip.Data.ToArray(), reference, ch);

        // The managed core, for the choice of core.
        var nt = new List<double>();
        AudioClip? nclip = null;
        for (int r = 0; r < runs; r++)
        {
            var sw = Stopwatch.StartNew();
            nclip = Engine.Mp3.Mp3Decoder.Decode(bytes, "nlayer", Engine.Mp3.Mp3Core.NLayer);
            nt.Add(sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"nlayer core     {Median(nt),9:0.0} ms (median of {runs})  frames {nclip!.Samples}  ratio to ffmpeg {Median(nt) / Median(ftimes):0.00}");
        Compare("nlayer", nclip.Data.ToArray(), reference, ch);

        // The other candidate core: raylib's built-in decoder, whole file, no gapless handling.
        var rt = new List<double>();
        float[]? ray = null;
        for (int r = 0; r < runs; r++)
        {
            var sw = Stopwatch.StartNew();
            ray = RaylibDecode(bytes, out int rch);
            rt.Add(sw.Elapsed.TotalMilliseconds);
            if (ray == null || rch != ch) { ray = null; break; }
        }
        if (ray != null)
        {
            Console.WriteLine($"raylib raw      {Median(rt),9:0.0} ms (median of {runs}, no gapless trim)  frames {ray.Length / ch}");
            Compare("raw", ray, reference, ch);
        }
        return 0;
    }

    static unsafe float[]? RaylibDecode(byte[] bytes, out int channels)
    {
        channels = 0;
        var wave = Raylib.LoadWaveFromMemory(".mp3", bytes);
        if (wave.SampleCount == 0 || wave.Data == null) return null;
        try
        {
            channels = (int)wave.Channels;
            int n = (int)(wave.SampleCount * wave.Channels);
            if (wave.SampleSize == 32) return new Span<float>(wave.Data, n).ToArray();
            if (wave.SampleSize == 16)
            {
                var s = new Span<short>(wave.Data, n);
                var o = new float[n];
                for (int i = 0; i < n; i++) o[i] = s[i] / 32768f;
                return o;
            }
            return null;
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    static void Compare(string label, float[] ours, float[] reference, int ch)
    {
        int lag = PcmCompare.Offset(ours, reference, ch, 3000);
        double diff = PcmCompare.MaxDifference(ours, reference, ch, lag);
        long lenDiff = ours.Length / ch - reference.Length / ch;
        Console.WriteLine($"{label,-8} vs ffmpeg  offset {lag} samples  length difference {lenDiff} frames  max |difference| after alignment {diff:0.000000}");
    }

    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }
}
