using NLayer;

namespace Mirvane.Engine.Mp3;

/// <summary>Frame-by-frame decoding with NLayer, fed only the audio frames the scan found.</summary>
internal static class NLayerMp3Core
{
    public static float[] Decode(ReadOnlySpan<byte> bytes, Mp3Stream info, out int channels, out int bad)
    {
        var first = info.First;
        channels = first.Channels;
        int spf = first.SamplesPerFrame;
        long total = (long)info.Frames.Count * spf * channels;
        if (total > Array.MaxLength) throw new AudioDecodeException("MP3 file is too long to decode into memory");
        var data = bytes.ToArray();
        var output = new float[total];
        var decoder = new MpegFrameDecoder();
        var frame = new Mp3Frame();
        var temp = new float[1152 * 2];
        bad = 0;
        for (int f = 0; f < info.Frames.Count; f++)
        {
            Mp3FrameHeader.TryParse(data, info.Frames[f], out var h);
            frame.Set(data, info.Frames[f], h);
            int got;
            try
            {
                got = decoder.DecodeFrame(frame, temp.AsSpan());
            }
            catch (Exception)
            {
                // A corrupt frame plays as silence; the decoder starts clean on the next one.
                decoder.Reset();
                got = 0;
            }
            if (got != spf * h.Channels)
            {
                bad++;
                Array.Clear(temp);
            }
            Copy(temp, h.Channels, output, channels, (long)f * spf, spf);
        }
        return output;
    }

    static void Copy(float[] src, int srcCh, float[] dst, int dstCh, long frameStart, int spf)
    {
        for (int i = 0; i < spf; i++)
        {
            long o = (frameStart + i) * dstCh;
            if (srcCh == dstCh)
            {
                dst[o] = src[i * srcCh];
                if (dstCh == 2) dst[o + 1] = src[i * 2 + 1];
            }
            else if (dstCh == 2) dst[o] = dst[o + 1] = src[i];
            else dst[o] = 0.5f * (src[i * 2] + src[i * 2 + 1]);
        }
    }
}
