namespace Mirvane.Engine.Audio;

/// <summary>Turns encoded bytes into clips: MP3 (gapless) and RIFF WAV.</summary>
public static class AudioDecoder
{
    /// <summary>Longest audio accepted, in seconds: a longer (or crafted) file is refused before anything is decoded.</summary>
    public static double MaxDurationSeconds { get; set; } = 30 * 60;

    /// <summary>MP3 audio at least this long (seconds) becomes a streamed clip; shorter audio is decoded into memory.</summary>
    public static double StreamingMinSeconds { get; set; } = 20;

    /// <summary>
    /// Decodes <paramref name="bytes"/>; throws <see cref="AudioDecodeException"/> with a readable
    /// reason. An MP3 of <see cref="StreamingMinSeconds"/> or more comes back streamed (it keeps
    /// <paramref name="bytes"/>: do not change them afterwards).
    /// </summary>
    public static AudioClip Decode(byte[] bytes, string name, AudioType type = AudioType.Unknown)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0) throw new AudioDecodeException("empty audio data");
        if (type == AudioType.Unknown || Sniff(bytes) == AudioType.WAV) type = Sniff(bytes);
        if (type == AudioType.WAV) return WavDecoder.Decode(bytes, name);
        var info = Mp3.Mp3Decoder.Probe(bytes);
        double seconds = (double)info.Frames * info.SamplesPerFrame / info.SampleRate;
        return seconds >= StreamingMinSeconds ? Mp3.Mp3Decoder.OpenStreamed(bytes, name) : Mp3.Mp3Decoder.Decode(bytes, name);
    }

    /// <summary>Decodes <paramref name="bytes"/> into memory; throws <see cref="AudioDecodeException"/> with a readable reason.</summary>
    public static AudioClip Decode(ReadOnlySpan<byte> bytes, string name, AudioType type = AudioType.Unknown)
    {
        if (bytes.Length == 0) throw new AudioDecodeException("empty audio data");
        // A RIFF header is decisive whatever was asked for; anything else goes by the request.
        if (type == AudioType.Unknown || Sniff(bytes) == AudioType.WAV) type = Sniff(bytes);
        return type switch
        {
            AudioType.WAV => WavDecoder.Decode(bytes, name),
            _ => Mp3.Mp3Decoder.Decode(bytes, name),
        };
    }

    public static AudioClip DecodeFile(string path, AudioType type = AudioType.Unknown)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AudioDecodeException($"cannot read '{path}': {e.Message}");
        }
        return Decode(bytes, Path.GetFileNameWithoutExtension(path), type);
    }

    /// <summary>A packaged clip ("Sound/click" → resources/Sound/click.wav or .mp3); null with a warning when absent or broken.</summary>
    public static AudioClip? LoadResource(string path)
    {
        var full = Resources.Locate(path, ".wav", ".mp3", "");
        if (full == null)
        {
            Log.Warning($"[Audio] packaged clip '{path}' not found");
            return null;
        }
        try
        {
            var clip = DecodeFile(full);
            clip.Name = Path.GetFileName(path);
            return clip;
        }
        catch (AudioDecodeException e)
        {
            Log.Warning($"[Audio] packaged clip '{path}' cannot be decoded: {e.Message}");
            return null;
        }
    }

    static AudioType Sniff(ReadOnlySpan<byte> b)
        => b.Length >= 12 && b[0] == 'R' && b[1] == 'I' && b[2] == 'F' && b[3] == 'F' && b[8] == 'W' && b[9] == 'A' && b[10] == 'V' && b[11] == 'E'
            ? AudioType.WAV
            : AudioType.MPEG;
}
