/*
 * Writes a stereo buffer as a canonical WAV: a 44-byte header, then interleaved left and right
 * samples, dithered and rounded to 16 bits.
 */
using Mirvane.SongGen.Dsp;

namespace Mirvane.SongGen.Output;

/// <summary>16-bit stereo PCM WAV with seeded triangular dither.</summary>
public static class Wav
{
    public static void Write(string path, StereoBuffer buf, int sampleRate, ulong ditherSeed)
    {
        var rng = new Rand(ditherSeed);
        using var fs = File.Create(path);
        using var w = new BinaryWriter(fs);
        var dataBytes = buf.Length * 4;
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the samples.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(sampleRate);
        w.Write(sampleRate * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        for (var i = 0; i < buf.Length; i++)
        {
            w.Write(ToPcm(buf.L[i], rng));
            w.Write(ToPcm(buf.R[i], rng));
        }
    }

    static short ToPcm(float x, Rand rng)
    {
        var dither = (rng.Value() - rng.Value());
        // Dither can push a full-scale sample past the range: 32767 + 0.8 rounds to 32768, which
        // the clamp brings back to 32767.
        var v = Math.Round(x * 32767.0 + dither);
        return (short)Math.Clamp(v, -32768, 32767);
    }
}
