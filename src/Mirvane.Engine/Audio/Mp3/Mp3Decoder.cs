using NLayer;

namespace Mirvane.Engine.Mp3;

/// <summary>
/// Gapless MP3 decoding: frames found by <see cref="Mp3Stream"/>, each decoded by NLayer's frame
/// decoder, then the encoder delay plus the decoder's own 529-sample delay cut from the start
/// and the padding (less those 529) from the end, as the LAME tag records them. Sample 0 of the
/// clip is then sample 0 of the audio that was encoded.
/// </summary>
public static class Mp3Decoder
{
    /// <summary>Delay of the layer III synthesis filter bank, in samples.</summary>
    public const int DecoderDelay = 529;

    /// <summary>Share of frames that may fail before the file counts as damaged.</summary>
    const double MaxBadFrameShare = 0.25;

    public static AudioClip Decode(ReadOnlySpan<byte> bytes, string name)
    {
        var info = Mp3Stream.Scan(bytes);
        var first = info.First;
        int channels = first.Channels;
        int spf = first.SamplesPerFrame;
        long total = (long)info.Frames.Count * spf;
        long skip = 0, end = total;
        if (info.HasGaplessInfo)
        {
            skip = info.EncoderDelay + DecoderDelay;
            end = Math.Min(total, total - info.EncoderPadding + DecoderDelay);
        }
        if (end - skip <= 0) throw new AudioDecodeException("MP3 file holds no audio after the encoder delay");
        if ((end - skip) * channels > Array.MaxLength) throw new AudioDecodeException("MP3 file is too long to decode into memory");

        var data = bytes.ToArray();
        var output = new float[(end - skip) * channels];
        var decoder = new MpegFrameDecoder();
        var frame = new Mp3Frame();
        var temp = new float[1152 * 2];
        int bad = 0;
        for (int f = 0; f < info.Frames.Count; f++)
        {
            long frameStart = (long)f * spf;
            if (frameStart >= end) break;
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
                bad++;
            }
            int frameChannels = h.Channels;
            if (got != spf * frameChannels)
            {
                if (got != 0) bad++;
                Array.Clear(temp);
            }
            Copy(temp, frameChannels, output, channels, frameStart, spf, skip, end);
        }
        if (bad > info.Frames.Count * MaxBadFrameShare)
            throw new AudioDecodeException($"MP3 file is damaged: {bad} of {info.Frames.Count} frames could not be decoded");
        if (bad > 0 || info.SkippedBytes > 0 || info.Truncated)
            Log.Warning($"[Audio] '{name}': {bad} damaged frame(s), {info.SkippedBytes} stray byte(s){(info.Truncated ? ", truncated at the end" : "")}");
        return new AudioClip(name, output, channels, first.SampleRate);
    }

    /// <summary>Layout facts of an MP3 file, without decoding it.</summary>
    public static Mp3Info Probe(ReadOnlySpan<byte> bytes)
    {
        var s = Mp3Stream.Scan(bytes);
        return new Mp3Info(s.First.SampleRate, s.First.Channels, s.Frames.Count, s.First.SamplesPerFrame,
            s.HasInfoFrame, s.HasGaplessInfo, s.EncoderDelay, s.EncoderPadding, s.Encoder);
    }

    static void Copy(float[] src, int srcCh, float[] dst, int dstCh, long frameStart, int spf, long skip, long end)
    {
        long from = Math.Max(frameStart, skip);
        long to = Math.Min(frameStart + spf, end);
        for (long t = from; t < to; t++)
        {
            int i = (int)(t - frameStart);
            long o = (t - skip) * dstCh;
            if (srcCh == dstCh)
            {
                dst[o] = src[i * srcCh];
                if (dstCh == 2) dst[o + 1] = src[i * 2 + 1];
            }
            else if (dstCh == 2)
            {
                dst[o] = dst[o + 1] = src[i];
            }
            else
            {
                dst[o] = 0.5f * (src[i * 2] + src[i * 2 + 1]);
            }
        }
    }
}

/// <summary>What the frame scan of an MP3 file found.</summary>
public readonly record struct Mp3Info(int SampleRate, int Channels, int Frames, int SamplesPerFrame,
    bool HasInfoFrame, bool HasGaplessInfo, int EncoderDelay, int EncoderPadding, string Encoder);
