/*
 * Supplies the audio tests with synthetic signals, a 16-bit WAV writer, a runner for command-line
 * tools and a correlation search for the delay between two signals. Sample arrays are interleaved,
 * and lengths are counted in frames, one sample per channel. The signals are computed from their
 * arguments alone, so equal arguments give equal samples.
 */
using System.Diagnostics;
using Mirvane.Engine;

namespace Mirvane.Engine.Tests.Audio;

/// <summary>Signals, WAV files and encoder runs for the audio tests.</summary>
internal static class TestAudio
{
    /// <summary>A signal no shift of itself resembles: clicks at irregular spacing over a quiet chirp.</summary>
    public static float[] Signature(int frames, int channels, int rate, int seed = 7)
    {
        var rng = new Random(seed);
        var o = new float[frames * channels];
        double phase = 0;
        for (int i = 0; i < frames; i++)
        {
            double f = 200 + 1800.0 * i / frames;
            // The phase is summed step by step because the frequency rises from 200 Hz towards
            // 2000 Hz; multiplying the current frequency by the time would sweep too fast.
            phase += 2 * Math.PI * f / rate;
            float v = (float)(0.2 * Math.Sin(phase));
            // The second channel is inverted and quieter, so swapped or merged channels show up in
            // a comparison.
            for (int c = 0; c < channels; c++) o[i * channels + c] = c == 0 ? v : -v * 0.8f;
        }
        // Clicks start 800 to 2399 frames apart and last 40, so they never overlap. Each peaks
        // near 0.51 at k = 1; with the 0.2 chirp the sum stays below 1 and WriteWav does not clip
        // it.
        for (int i = 0; i < frames; i += 800 + rng.Next(1600))
            for (int k = 0; k < 40 && i + k < frames; k++)
                for (int c = 0; c < channels; c++) o[(i + k) * channels + c] += (float)(0.6 * Math.Exp(-k / 8.0) * Math.Sin(k * 1.3));
        return o;
    }

    /// <summary>A sine at <paramref name="freq"/> Hz.</summary>
    public static AudioClip Sine(double freq, float amplitude, double seconds, int rate = 44100, int channels = 1)
    {
        int n = (int)(seconds * rate);
        var o = new float[n * channels];
        for (int i = 0; i < n; i++)
            for (int c = 0; c < channels; c++) o[i * channels + c] = (float)(amplitude * Math.Sin(2 * Math.PI * freq * i / rate));
        return new AudioClip("sine", o, channels, rate);
    }

    /// <summary>Clip whose sample i holds the value i / scale (mono), so positions can be read off the output.</summary>
    public static AudioClip Ramp(int frames, float scale = 100000f, int rate = 44100)
    {
        // At the default scale, frame 44100 holds 0.441, and values stay below 1 for the first
        // 100,000 frames.
        var o = new float[frames];
        for (int i = 0; i < frames; i++) o[i] = i / scale;
        return new AudioClip("ramp", o, 1, rate);
    }

    public static void WriteWav(string path, float[] samples, int channels, int rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        int data = samples.Length * 2;
        // The RIFF size leaves out its own 8-byte header: 4 for WAVE, 24 for the format chunk and
        // 8 for the data header make 36. Four mono samples give data = 8 and a size of 44.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        foreach (var s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f));
    }

    public static bool Has(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    public static void Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} failed: {err}");
    }

    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "mirvane-audio-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>Frames by which <paramref name="a"/> lags <paramref name="b"/> (channel 0), searched within ±maxLag.</summary>
    public static int Lag(float[] a, int cha, float[] b, int chb, int maxLag)
    {
        int na = a.Length / cha, nb = b.Length / chb;
        // b is read from maxLag to at most nb - maxLag, so shifts stay in range when both signals
        // are equally long. If b is no longer than 2 * maxLag the window is empty, no score beats
        // the start value and the result is 0.
        int window = Math.Min(20000, nb - 2 * maxLag);
        int start = maxLag;
        int best = 0;
        double bestScore = double.NegativeInfinity;
        for (int lag = -maxLag; lag <= maxLag; lag++)
        {
            double dot = 0, ea = 0, eb = 0;
            for (int i = 0; i < window; i++)
            {
                int ib = start + i, ia = ib + lag;
                if (ia < 0 || ia >= na) continue;
                double x = a[ia * cha], y = b[ib * chb];
                dot += x * y; ea += x * x; eb += y * y;
            }
            // Dividing by both energies makes this a similarity of shape, so a loud stretch of a
            // cannot win by level alone. Silence on either side scores lowest.
            double score = ea > 0 && eb > 0 ? dot / Math.Sqrt(ea * eb) : double.NegativeInfinity;
            // The strict comparison keeps the most negative lag among equal scores.
            if (score > bestScore) { bestScore = score; best = lag; }
        }
        return best;
    }
}
