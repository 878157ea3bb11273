using Raylib_cs;

namespace Mirvane.Engine.Audio.Mp3;

/// <summary>Decoding with the MP3 decoder built into raylib (native; no audio device needed).</summary>
internal static unsafe class RaylibMp3Core
{
    static readonly sbyte* mp3Type;

    static RaylibMp3Core()
    {
        var ext = System.Runtime.InteropServices.Marshal.StringToHGlobalAnsi(".mp3");
        mp3Type = (sbyte*)ext; // kept for the life of the process
        // Every streamed chunk is a decode; raylib would log a line for each.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    /// <summary>
    /// Decodes the frames in <paramref name="frames"/> (<paramref name="frameCount"/> whole MP3
    /// frames of <paramref name="samplesPerFrame"/> each) and copies samples
    /// [<paramref name="from"/>, from + <paramref name="count"/>) of that run, counted from its
    /// first frame, into <paramref name="destination"/> (interleaved, <paramref name="channels"/>).
    /// The decoder drops leading frames whose bit reservoir lies before the slice, so a slice that
    /// starts mid-stream is aligned on its end; one that starts at the first frame, on its start.
    /// Returns the frames copied from real output.
    /// </summary>
    public static int Decode(ReadOnlySpan<byte> frames, int frameCount, int samplesPerFrame, bool alignOnStart,
        int channels, long from, int count, Span<float> destination)
    {
        destination[..(count * channels)].Clear();
        Wave wave;
        fixed (byte* p = frames) wave = Raylib.LoadWaveFromMemory(mp3Type, p, frames.Length);
        if (wave.Data != null) Rendering.NativeResources.Add(Rendering.NativeKind.Wave);
        try
        {
            if (wave.Data == null || wave.SampleCount == 0 || wave.Channels is < 1 or > 2) return 0;
            int wch = (int)wave.Channels;
            long produced = wave.SampleCount; // frames, despite the name
            long shift = alignOnStart ? 0 : produced - (long)frameCount * samplesPerFrame;
            long s0 = Math.Max(0, from + shift), s1 = Math.Min(produced, from + count + shift);
            if (s1 <= s0) return 0;
            int n = (int)(s1 - s0);
            int at = (int)(s0 - (from + shift));
            var dst = destination.Slice(at * channels, n * channels);
            switch (wave.SampleSize)
            {
                case 32:
                    Copy(new ReadOnlySpan<float>((float*)wave.Data + s0 * wch, n * wch), wch, dst, channels);
                    break;
                case 16:
                    var s = new ReadOnlySpan<short>((short*)wave.Data + s0 * wch, n * wch);
                    var tmp = dst; // convert in place, channel layout first
                    for (int i = 0; i < n; i++)
                    {
                        float l = s[i * wch] / 32768f, r = s[i * wch + wch - 1] / 32768f;
                        if (channels == 2) { tmp[i * 2] = l; tmp[i * 2 + 1] = r; }
                        else tmp[i] = wch == 2 ? 0.5f * (l + r) : l;
                    }
                    break;
                default:
                    throw new AudioDecodeException($"unexpected {wave.SampleSize}-bit output from the MP3 decoder");
            }
            return n;
        }
        finally
        {
            if (wave.Data != null)
            {
                Raylib.UnloadWave(wave);
                Rendering.NativeResources.Remove(Rendering.NativeKind.Wave);
            }
        }
    }

    static void Copy(ReadOnlySpan<float> src, int srcCh, Span<float> dst, int dstCh)
    {
        if (srcCh == dstCh)
        {
            src.CopyTo(dst);
            return;
        }
        int n = src.Length / srcCh;
        for (int i = 0; i < n; i++)
        {
            if (dstCh == 2) dst[i * 2] = dst[i * 2 + 1] = src[i];
            else dst[i] = 0.5f * (src[i * 2] + src[i * 2 + 1]);
        }
    }
}
