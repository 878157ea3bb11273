using NLayer;

namespace Mirvane.Engine.Audio.Mp3;

/// <summary>Frame-by-frame decoding with NLayer (managed), fed only the audio frames the scan found.</summary>
internal static class NLayerMp3Core
{
    /// <summary>
    /// Decodes frames [<paramref name="first"/>, <paramref name="end"/>) of the scan and copies
    /// samples [<paramref name="from"/>, from + <paramref name="count"/>) of that run (counted
    /// from frame <paramref name="first"/>) into <paramref name="destination"/>. A frame that
    /// does not decode is silence and counts in <paramref name="bad"/>. Returns the frames copied;
    /// <paramref name="warm"/> tells whether a frame before the range decoded (or the run starts
    /// the file), without which the range may come out as silence.
    /// </summary>
    public static int Decode(byte[] bytes, IReadOnlyList<int> offsets, int first, int end, int channels,
        long from, int count, Span<float> destination, out int bad, out bool warm)
    {
        warm = first == 0;
        destination[..(count * channels)].Clear();
        var decoder = new MpegFrameDecoder();
        var frame = new Mp3Frame();
        var temp = new float[1152 * 2];
        bad = 0;
        int copied = 0;
        long runStart = 0;
        for (int f = first; f < end; f++)
        {
            Mp3FrameHeader.TryParse(bytes, offsets[f], out var h);
            int spf = h.SamplesPerFrame;
            long runEnd = runStart + spf;
            frame.Set(bytes, offsets[f], h);
            int got;
            try
            {
                got = decoder.DecodeFrame(frame, temp.AsSpan());
            }
            catch (Exception)
            {
                // A corrupt frame plays as silence; the decoder starts clean on the next one. A
                // frame before the range whose reservoir lies further back keeps the decoder
                // as it is, so its bytes still feed the reservoir of the frames after it.
                if (runEnd > from) decoder.Reset();
                got = 0;
            }
            bool ok = got == spf * h.Channels;
            if (!ok && runEnd > from) bad++;
            if (ok && runEnd <= from) warm = true;
            long s0 = Math.Max(from, runStart), s1 = Math.Min(from + count, runEnd);
            if (ok && s1 > s0)
            {
                for (long s = s0; s < s1; s++)
                {
                    int i = (int)(s - runStart);
                    int o = (int)(s - from) * channels;
                    if (h.Channels == channels)
                    {
                        destination[o] = temp[i * channels];
                        if (channels == 2) destination[o + 1] = temp[i * 2 + 1];
                    }
                    else if (channels == 2) destination[o] = destination[o + 1] = temp[i];
                    else destination[o] = 0.5f * (temp[i * 2] + temp[i * 2 + 1]);
                }
                copied += (int)(s1 - s0);
            }
            runStart = runEnd;
            if (runStart >= from + count) break;
        }
        return copied;
    }
}
