namespace Mirvane.Engine.Audio.Mp3;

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

    public static AudioClip Decode(ReadOnlySpan<byte> bytes, string name) => Decode(bytes, name, DefaultCore);

    /// <summary>Decodes the whole file into one array of samples (the clip holds nothing else).</summary>
    public static AudioClip Decode(ReadOnlySpan<byte> bytes, string name, Mp3Core core)
    {
        var stream = Open(bytes.ToArray(), name, ref core);
        var data = new float[(long)stream.Frames * stream.Channels];
        // In pieces: the native decoder grows its output by doubling, and a whole song of it
        // costs more time (and a second copy) than decoding range after range in place.
        int decoded = 0, bad = 0;
        for (int at = 0; at < stream.Frames; at += WholeDecodePiece)
        {
            int n = Math.Min(WholeDecodePiece, stream.Frames - at);
            decoded += stream.Decode(at, n, data.AsSpan(at * stream.Channels, n * stream.Channels), out int b);
            bad += b;
        }
        int frameCount = stream.FrameCount;
        if (decoded == 0) throw new AudioDecodeException("MP3 data could not be decoded");
        if (bad > frameCount * 0.25)
            throw new AudioDecodeException($"MP3 file is damaged: {bad} of {frameCount} frames could not be decoded");
        if (bad > 0) Log.Warning($"[Audio] '{name}': {bad} damaged frame(s)");
        return new AudioClip(name, data, stream.Channels, stream.Frequency);
    }

    /// <summary>
    /// A clip that keeps the file encoded and decodes as it plays (memory: the file and its frame
    /// index). The start and the end are decoded once here, so a file that cannot play fails now.
    /// </summary>
    public static AudioClip OpenStreamed(byte[] bytes, string name, Mp3Core core = Mp3Core.Raylib)
    {
        if (core == Mp3Core.Raylib) core = DefaultCore;
        var stream = Open(bytes, name, ref core);
        Span<float> probe = stackalloc float[1152 * 2];
        int n = Math.Min(1152, stream.Frames);
        if (stream.Decode(0, n, probe) == 0 || stream.Decode(stream.Frames - n, n, probe) == 0)
            throw new AudioDecodeException("MP3 data could not be decoded");
        return new AudioClip(name, stream);
    }

    static Mp3ClipStream Open(byte[] bytes, string name, ref Mp3Core core)
    {
        var info = Mp3Stream.Scan(bytes);
        var first = info.First;
        long total = (long)info.Frames.Count * first.SamplesPerFrame;
        double seconds = total / (double)first.SampleRate;
        if (seconds > AudioDecoder.MaxDurationSeconds)
            throw new AudioDecodeException($"MP3 file is {seconds / 60:0.#} minutes long; songs of up to {AudioDecoder.MaxDurationSeconds / 60:0.#} minutes are played");
        long skip = 0, end = total;
        if (info.HasGaplessInfo)
        {
            skip = info.EncoderDelay + DecoderDelay;
            end = Math.Min(total, total - info.EncoderPadding + DecoderDelay);
        }
        if (end - skip <= 0) throw new AudioDecodeException("MP3 file holds no audio after the encoder delay");
        if (info.SkippedBytes > 0 || info.Truncated)
            Log.Warning($"[Audio] '{name}': {info.SkippedBytes} stray byte(s){(info.Truncated ? ", truncated at the end" : "")}");
        if (core == Mp3Core.Raylib && !RaylibAvailable())
        {
            Log.Warning("[Audio] raylib library not found; decoding MP3 with NLayer");
            core = Mp3Core.NLayer;
        }
        return new Mp3ClipStream(bytes, info, skip, (int)(end - skip), core);
    }

    const int WholeDecodePiece = 1152 * 64;

    static bool? raylibAvailable;

    static bool RaylibAvailable()
    {
        if (raylibAvailable is { } known) return known;
        try
        {
            System.Runtime.InteropServices.NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            raylibAvailable = true;
        }
        catch (DllNotFoundException)
        {
            raylibAvailable = false;
        }
        return raylibAvailable.Value;
    }

    /// <summary>Layout facts of an MP3 file, without decoding it.</summary>
    public static Mp3Info Probe(ReadOnlySpan<byte> bytes)
    {
        var s = Mp3Stream.Scan(bytes);
        return new Mp3Info(s.First.SampleRate, s.First.Channels, s.Frames.Count, s.First.SamplesPerFrame,
            s.HasInfoFrame, s.HasGaplessInfo, s.EncoderDelay, s.EncoderPadding, s.Encoder)
        {
            Truncated = s.Truncated,
            SkippedBytes = s.SkippedBytes,
            DeclaredFrames = s.DeclaredFrames,
            AudioBytes = s.AudioEndOffset - s.AudioStart,
        };
    }
}

/// <summary>What the frame scan of an MP3 file found.</summary>
public readonly record struct Mp3Info(int SampleRate, int Channels, int Frames, int SamplesPerFrame,
    bool HasInfoFrame, bool HasGaplessInfo, int EncoderDelay, int EncoderPadding, string Encoder)
{
    /// <summary>The last frame is cut short (a download that ended early).</summary>
    public bool Truncated { get; init; }
    /// <summary>Bytes between frames that belong to no frame.</summary>
    public int SkippedBytes { get; init; }
    /// <summary>Frames the Xing/Info frame announces, or -1 when it gives none.</summary>
    public int DeclaredFrames { get; init; }
    /// <summary>Bytes from the first frame to the end of the audio (before trailing tags).</summary>
    public int AudioBytes { get; init; }
    /// <summary>Seconds of audio in the frames found.</summary>
    public double Seconds => SampleRate > 0 ? (double)Frames * SamplesPerFrame / SampleRate : 0;
}
