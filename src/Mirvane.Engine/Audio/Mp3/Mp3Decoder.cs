namespace Mirvane.Engine.Mp3;

/// <summary>Which decoder turns frames into samples.</summary>
public enum Mp3Core
{
    /// <summary>The decoder built into raylib (native): fastest and closest to ffmpeg.</summary>
    Raylib,
    /// <summary>NLayer (managed), frame by frame; used when raylib's library cannot load.</summary>
    NLayer,
}

/// <summary>
/// Gapless MP3 decoding. <see cref="Mp3Stream"/> finds the frames and reads the encoder delay
/// and padding from the Xing/Info frame's LAME tag; a core decodes; then the info frame, the
/// encoder delay and the decoder's own 529-sample delay are cut from the start and the padding
/// (less those 529) from the end. Sample 0 of the clip is sample 0 of the encoded audio.
/// </summary>
public static class Mp3Decoder
{
    /// <summary>Delay of the layer III synthesis filter bank, in samples.</summary>
    public const int DecoderDelay = 529;

    /// <summary>Core used by <see cref="Decode(ReadOnlySpan{byte}, string)"/>.</summary>
    public static Mp3Core DefaultCore { get; set; } = Mp3Core.Raylib;

    static bool raylibMissing;

    public static AudioClip Decode(ReadOnlySpan<byte> bytes, string name) => Decode(bytes, name, DefaultCore);

    public static AudioClip Decode(ReadOnlySpan<byte> bytes, string name, Mp3Core core)
    {
        var info = Mp3Stream.Scan(bytes);
        var first = info.First;
        int spf = first.SamplesPerFrame;
        float[] pcm;
        int channels;
        int bad = 0;
        if (core == Mp3Core.Raylib && !raylibMissing)
        {
            try
            {
                pcm = RaylibMp3Core.Decode(bytes[info.AudioStart..info.AudioEndOffset], out channels);
            }
            catch (DllNotFoundException)
            {
                raylibMissing = true;
                Log.Warning("[Audio] raylib library not found; decoding MP3 with NLayer");
                return Decode(bytes, name, Mp3Core.NLayer);
            }
        }
        else
        {
            pcm = NLayerMp3Core.Decode(bytes, info, out channels, out bad);
        }
        long frames = pcm.Length / channels;
        // raylib's decoder plays the info frame as a frame of silence; our NLayer feed skips it.
        long lead = core == Mp3Core.Raylib && info.HasInfoFrame ? spf : 0;
        long skip = lead, end = frames;
        if (info.HasGaplessInfo)
        {
            skip = lead + info.EncoderDelay + DecoderDelay;
            end = Math.Min(frames, frames - info.EncoderPadding + DecoderDelay);
        }
        if (end - skip <= 0) throw new AudioDecodeException("MP3 file holds no audio after the encoder delay");
        if (bad > info.Frames.Count * 0.25)
            throw new AudioDecodeException($"MP3 file is damaged: {bad} of {info.Frames.Count} frames could not be decoded");
        if (bad > 0 || info.SkippedBytes > 0 || info.Truncated)
            Log.Warning($"[Audio] '{name}': {bad} damaged frame(s), {info.SkippedBytes} stray byte(s){(info.Truncated ? ", truncated at the end" : "")}");
        float[] data = skip == 0 && end == frames ? pcm : pcm.AsSpan((int)(skip * channels), (int)((end - skip) * channels)).ToArray();
        return new AudioClip(name, data, channels, first.SampleRate);
    }

    /// <summary>Layout facts of an MP3 file, without decoding it.</summary>
    public static Mp3Info Probe(ReadOnlySpan<byte> bytes)
    {
        var s = Mp3Stream.Scan(bytes);
        return new Mp3Info(s.First.SampleRate, s.First.Channels, s.Frames.Count, s.First.SamplesPerFrame,
            s.HasInfoFrame, s.HasGaplessInfo, s.EncoderDelay, s.EncoderPadding, s.Encoder);
    }
}

/// <summary>What the frame scan of an MP3 file found.</summary>
public readonly record struct Mp3Info(int SampleRate, int Channels, int Frames, int SamplesPerFrame,
    bool HasInfoFrame, bool HasGaplessInfo, int EncoderDelay, int EncoderPadding, string Encoder);
