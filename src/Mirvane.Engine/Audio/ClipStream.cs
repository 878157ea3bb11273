namespace Mirvane.Engine.Audio;

/// <summary>
/// Audio that stays encoded in memory and is decoded on demand, any range of frames at a time
/// (through <see cref="StreamCache"/>), so a long song costs its file size instead of its samples.
/// </summary>
internal abstract class ClipStream
{
    protected ClipStream() => StreamCache.Reserve();

    public abstract int Channels { get; }
    public abstract int Frequency { get; }

    /// <summary>Length in sample frames.</summary>
    public abstract int Frames { get; }

    /// <summary>Bytes this stream holds (the encoded data and its index).</summary>
    public abstract long MemoryBytes { get; }

    /// <summary>
    /// Decodes frames [<paramref name="start"/>, start + <paramref name="count"/>) into
    /// <paramref name="destination"/> (interleaved); frames that do not decode are silence.
    /// Returns the frames that really decoded. Safe to call from any thread.
    /// </summary>
    public abstract int Decode(long start, int count, Span<float> destination);
}
