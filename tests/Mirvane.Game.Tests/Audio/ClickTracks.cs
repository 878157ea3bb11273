using System.Diagnostics;
using Mirvane.Game.Audio.Tempo;

namespace Mirvane.Game.Tests.Audio;

/// <summary>Generated beats with known times: drum-like hits on a grid, written as WAV or MP3 when asked.</summary>
internal static class ClickTracks
{
    public const int Rate = 44100;

    /// <summary>
    /// Hits from <paramref name="firstBeat"/> every 60 / tempo s until <paramref name="seconds"/>:
    /// a low thump and a noise snap, beat k at <paramref name="accents"/>[k mod n] of full strength
    /// (a negative accent is a hi-hat alone, that strong: a snap without the thump);
    /// a quiet hum under all of it (so silence is not digital zero).
    /// </summary>
    public static float[] Make(double tempo, double firstBeat, double seconds, double[]? accents = null, int seed = 7)
    {
        accents ??= [1.0];
        var x = new float[(int)(seconds * Rate)];
        var rng = new Random(seed);
        for (int i = 0; i < x.Length; i++) x[i] = (float)(0.002 * Math.Sin(2 * Math.PI * 50 * i / Rate));
        int k = 0;
        for (double t = firstBeat; t < seconds - 0.2; t = firstBeat + ++k * 60 / tempo)
        {
            double a = accents[k % accents.Length];
            if (a == 0) continue;
            bool hat = a < 0;
            a = Math.Abs(a);
            int at = (int)Math.Round(t * Rate);
            for (int i = 0; i < Rate / 8 && at + i < x.Length; i++)
            {
                double s = i / (double)Rate;
                double thump = hat ? 0 : Math.Sin(2 * Math.PI * (55 + 90 * Math.Exp(-s * 40)) * s) * Math.Exp(-s * 18);
                double snap = (rng.NextDouble() * 2 - 1) * Math.Exp(-s * (hat ? 300 : 120));
                x[at + i] += (float)(a * 0.45 * (thump + 0.6 * snap));
            }
        }
        return x;
    }

    public static MonoSignal Signal(float[] x) => new(x, Rate);

    public static IReadOnlyList<double> Beats(double tempo, double firstBeat, double seconds)
    {
        var list = new List<double>();
        for (int k = 0; firstBeat + k * 60 / tempo < seconds - 0.2; k++) list.Add(firstBeat + k * 60 / tempo);
        return list;
    }

    public static string WriteWav(string path, float[] x)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + x.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate);
        w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(x.Length * 2);
        foreach (var v in x) w.Write((short)Math.Clamp(v * 32767, -32768, 32767));
        return path;
    }

    /// <summary>Encodes with lame (extra arguments e.g. "-b", "128" or "-V", "2"); the tests that call it need lame.</summary>
    public static string WriteMp3(string path, float[] x, params string[] lameArgs)
    {
        var wav = WriteWav(path + ".wav", x);
        var psi = new ProcessStartInfo("lame") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in lameArgs.Concat(["--quiet", wav, path])) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        File.Delete(wav);
        if (p.ExitCode != 0) throw new InvalidOperationException("lame failed: " + p.StandardError.ReadToEnd());
        return path;
    }
}
