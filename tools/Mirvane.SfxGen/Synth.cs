/*
 * Renders sound into mono float buffers, one element per sample. Tones, sweeps and noise are added
 * in place to a zeroed buffer, and whatever falls past its end is dropped. Sums may pass 1 while
 * layers are mixed, so normalizing comes after the last layer.
 */
namespace Mirvane.SfxGen;

/// <summary>Small synthesis kit: tones with envelopes, sweeps, seeded noise, mixing.</summary>
static class Synth
{
    public const int Rate = 44100;
    public const float PeakLevel = 0.89f; // -1 dBFS

    /// <summary>
    /// Rounds up while the layers truncate their length, so a layer as long as the buffer fits.
    /// </summary>
    public static float[] Buffer(double seconds) => new float[(int)Math.Ceiling(seconds * Rate)];

    public static double Note(string name)
    {
        // "A4" = 440 Hz; sharps as "C#5".
        string[] names = { "C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B" };
        string pitch = name[..^1];
        int octave = name[^1] - '0';
        // Counts semitones from A4, index 9 in the table: "C5" gives 0 - 9 + 12 = 3, about 523.25
        // Hz. The name must use a listed pitch and a single-digit octave.
        int semis = Array.IndexOf(names, pitch) - 9 + (octave - 4) * 12;
        return 440.0 * Math.Pow(2, semis / 12.0);
    }

    /// <summary>Adds a tone with a few harmonics, a short attack and an exponential decay.</summary>
    public static void Tone(float[] buf, double start, double length, double freq, float gain,
        double decay = 8, double attack = 0.004, double[]? harmonics = null)
    {
        harmonics ??= new[] { 1.0 };
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            double t = i / (double)Rate;
            double env = Math.Min(1, t / attack) * Math.Exp(-decay * t) * Fade(i, n);
            double v = 0;
            for (int h = 0; h < harmonics.Length; h++) v += harmonics[h] * Math.Sin(2 * Math.PI * freq * (h + 1) * t);
            buf[s0 + i] += (float)(v * env * gain);
        }
    }

    /// <summary>Adds a sine gliding exponentially from f0 to f1.</summary>
    public static void Sweep(float[] buf, double start, double length, double f0, double f1, float gain, double decay = 3, bool square = false)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            double t = i / (double)Rate;
            // Equal times give equal pitch ratios: halfway from 440 to 70 Hz is about 175 Hz. Both
            // ends must be above zero.
            double f = f0 * Math.Pow(f1 / f0, t / length);
            // Phase is summed sample by sample because the frequency changes; computing it as f *
            // t would bend the pitch wrongly.
            phase += 2 * Math.PI * f / Rate;
            double v = Math.Sin(phase);
            // Flattens the peaks towards a square wave, still within -1 to 1.
            if (square) v = Math.Tanh(3 * v);
            double env = Math.Min(1, t / 0.003) * Math.Exp(-decay * t) * Fade(i, n);
            buf[s0 + i] += (float)(v * env * gain);
        }
    }

    /// <summary>Adds low-passed noise (one-pole filter) with a decay.</summary>
    public static void Noise(float[] buf, double start, double length, float gain, double decay, double smoothing, int seed)
    {
        var rng = new Random(seed);
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        double y = 0;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            double t = i / (double)Rate;
            double x = rng.NextDouble() * 2 - 1;
            // Moves y part of the way to each new value: 1 passes the noise unchanged, smaller
            // values dull it.
            y += (x - y) * smoothing;
            buf[s0 + i] += (float)(y * Math.Exp(-decay * t) * Fade(i, n) * gain);
        }
    }

    /// <summary>Short fade at the end of a note so nothing clicks.</summary>
    static double Fade(int i, int n)
    {
        // At most 220 samples (5 ms), or a quarter of a shorter note. Below four samples the tail
        // is 0, the test fails and nothing is divided by it.
        int tail = Math.Min(n / 4, Rate / 200);
        return n - i < tail ? (n - i) / (double)tail : 1;
    }

    public static void Normalize(float[] buf, float peak)
    {
        float max = 0;
        foreach (var s in buf) max = Math.Max(max, Math.Abs(s));
        // A silent buffer has no peak to scale by and stays as it is.
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
    }
}
