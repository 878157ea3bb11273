namespace Mirvane.Engine.Audio;

/// <summary>
/// Audio ready to play: either interleaved float samples in -1..1 held in memory, or a streamed
/// clip that keeps its file encoded and decodes as it plays (long songs; see
/// <see cref="IsStreamed"/>). Both report the rate and the channel count they decode at.
/// </summary>
public sealed class AudioClip
{
    readonly float[]? data;
    internal readonly ClipStream? Stream;

    public string Name { get; set; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    public int Channels { get; }

    /// <summary>Length in sample frames (one frame holds a sample of every channel).</summary>
    public int Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Samples / (float)Frequency;

    /// <summary>False once <see cref="Unload"/> was called; sources then play it as silence.</summary>
    public bool IsLoaded { get; private set; } = true;

    /// <summary>True when the clip decodes as it plays instead of holding its samples.</summary>
    public bool IsStreamed => Stream != null;

    /// <summary>Bytes of memory this clip holds (its samples, or its encoded file and frame index).</summary>
    public long MemoryBytes => data != null ? (long)data.Length * sizeof(float) : Stream!.MemoryBytes;

    public AudioClip(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "1 or 2 channels");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (interleaved.Length % channels != 0) throw new ArgumentException("sample count is not a multiple of the channel count");
        Name = name;
        data = interleaved;
        Channels = channels;
        Frequency = frequency;
        Samples = interleaved.Length / channels;
    }

    internal AudioClip(string name, ClipStream stream)
    {
        Name = name;
        Stream = stream;
        Channels = stream.Channels;
        Frequency = stream.Frequency;
        Samples = stream.Frames;
    }

    /// <summary>
    /// All interleaved samples (read-only by contract: the mixer reads them from its thread). A
    /// streamed clip decodes the whole of itself into a new array on every call: use
    /// <see cref="GetData"/> for a part.
    /// </summary>
    public ReadOnlySpan<float> Data => data ?? DecodeAll();

    /// <summary>The samples of an in-memory clip; null for a streamed one.</summary>
    internal float[]? RawData => data;

    /// <summary>Copies samples from frame <paramref name="offsetFrames"/> into <paramref name="destination"/> (interleaved).</summary>
    public bool GetData(float[] destination, int offsetFrames)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (!IsLoaded || offsetFrames < 0 || offsetFrames >= Samples) return false;
        int start = offsetFrames * Channels;
        if (data != null)
        {
            int n = Math.Min(destination.Length, data.Length - start);
            Array.Copy(data, start, destination, 0, n);
            return true;
        }
        int frames = Math.Min(destination.Length / Channels, Samples - offsetFrames);
        StreamCache.Read(Stream!, offsetFrames, frames, destination);
        return true;
    }

    /// <summary>
    /// Decodes frames [<paramref name="offsetFrames"/>, + frames) into <paramref name="destination"/>
    /// (interleaved) without going through the shared chunk cache, so a whole-song read on another
    /// thread (tempo analysis) neither evicts what the mixer plays nor waits for it. Returns the
    /// frames copied.
    /// </summary>
    public int ReadDirect(long offsetFrames, int frames, Span<float> destination)
    {
        if (!IsLoaded || offsetFrames < 0 || offsetFrames >= Samples) return 0;
        frames = (int)Math.Min(Math.Min(frames, Samples - offsetFrames), destination.Length / Channels);
        if (data != null)
        {
            data.AsSpan((int)(offsetFrames * Channels), frames * Channels).CopyTo(destination);
            return frames;
        }
        Stream!.Decode(offsetFrames, frames, destination[..(frames * Channels)]);
        return frames;
    }

    /// <summary>Marks the clip unloaded; its memory goes once nothing references it.</summary>
    public void Unload()
    {
        IsLoaded = false;
        if (Stream != null) StreamCache.Drop(Stream);
    }

    float[] DecodeAll()
    {
        var all = new float[(long)Samples * Channels];
        Stream!.Decode(0, Samples, all);
        return all;
    }

    public override string ToString() => $"{Name} ({Channels} ch, {Frequency} Hz, {Length:0.###} s{(IsStreamed ? ", streamed" : "")})";
}
