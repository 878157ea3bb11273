namespace Mirvane.Engine;

/// <summary>
/// Decoded audio held in memory: interleaved float samples in -1..1, with the rate and the
/// channel count they were decoded at.
/// </summary>
public sealed class AudioClip
{
    readonly float[] data;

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

    /// <summary>Bytes of sample memory this clip holds.</summary>
    public long MemoryBytes => (long)data.Length * sizeof(float);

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

    /// <summary>The interleaved samples (read-only by contract: the mixer reads them from its thread).</summary>
    public ReadOnlySpan<float> Data => data;

    internal float[] RawData => data;

    /// <summary>Copies samples from frame <paramref name="offsetFrames"/> into <paramref name="destination"/> (interleaved).</summary>
    public bool GetData(float[] destination, int offsetFrames)
    {
        if (!IsLoaded || offsetFrames < 0 || offsetFrames >= Samples) return false;
        int start = offsetFrames * Channels;
        int n = Math.Min(destination.Length, data.Length - start);
        Array.Copy(data, start, destination, 0, n);
        return true;
    }

    /// <summary>Marks the clip unloaded; its memory goes once nothing references it.</summary>
    public void Unload() => IsLoaded = false;

    public override string ToString() => $"{Name} ({Channels} ch, {Frequency} Hz, {Length:0.###} s)";
}
