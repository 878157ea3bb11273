namespace Mirvane.Engine.Audio;

/// <summary>
/// The decoded pieces of streamed clips, shared by the mixer thread (which plays them and
/// decodes ahead) and the main thread (spectrum, <see cref="AudioClip.GetData"/>). A fixed
/// number of fixed-size chunks, least recently used first out; buffers are reused and never
/// leave the lock, so steady playback allocates nothing and one song's cost stays bounded.
/// </summary>
internal static class StreamCache
{
    /// <summary>Clip frames per chunk (about 0.74 s at 44.1 kHz).</summary>
    public const int ChunkFrames = 32768;

    /// <summary>Chunks kept in all: enough for two voices, a spectrum window behind and a chunk ahead each.</summary>
    public const int Capacity = 12;

    sealed class Entry
    {
        public ClipStream? Stream;
        public long Index;
        public float[] Buffer = Array.Empty<float>();
        public long LastUse;
    }

    static readonly object gate = new();
    static readonly Entry[] entries = CreateEntries();
    // Sized for every buffer there can be (the chunks, and a decode in flight per thread of parallel
    // players), so returning one never grows the stack inside a frame.
    static readonly Stack<float[]> spare = new(256);
    static long uses;
    static long decodes;

    /// <summary>Chunks decoded so far (diagnostics).</summary>
    public static long Decodes => Interlocked.Read(ref decodes);

    static Entry[] CreateEntries()
    {
        var e = new Entry[Capacity];
        for (int i = 0; i < e.Length; i++) e[i] = new Entry();
        return e;
    }

    /// <summary>
    /// Makes the buffers of every chunk and of the decodes that can run at once (the mixer's
    /// and the main thread's) now, when a stream is made, so play never allocates them.
    /// </summary>
    public static void Reserve()
    {
        lock (gate)
        {
            int have = spare.Count;
            foreach (var e in entries) if (e.Stream != null) have++;
            for (; have < Capacity + 2; have++) spare.Push(new float[ChunkFrames * 2]);
        }
    }

    /// <summary>Copies frames [<paramref name="start"/>, start + frames) of the stream into <paramref name="destination"/>; past the end is silence.</summary>
    public static void Read(ClipStream stream, long start, int frames, Span<float> destination)
    {
        int ch = stream.Channels;
        while (frames > 0)
        {
            if (start >= stream.Frames || start < 0)
            {
                destination[..(frames * ch)].Clear();
                return;
            }
            long k = start / ChunkFrames;
            int offset = (int)(start - k * ChunkFrames);
            int n = Math.Min(frames, ChunkFrames - offset);
            var target = destination[..(n * ch)];
            if (!TryCopy(stream, k, offset, target)) Fill(stream, k, offset, target);
            destination = destination[(n * ch)..];
            start += n;
            frames -= n;
        }
    }

    /// <summary>Decodes the chunk holding <paramref name="frame"/> unless it is cached (the mixer calls this outside its lock).</summary>
    public static void Prefetch(ClipStream stream, long frame)
    {
        if (frame < 0 || frame >= stream.Frames) return;
        long k = frame / ChunkFrames;
        lock (gate) if (Find(stream, k) != null) return;
        Fill(stream, k, 0, Span<float>.Empty);
    }

    /// <summary>Forgets every chunk of <paramref name="stream"/> (or of all streams).</summary>
    public static void Drop(ClipStream? stream = null)
    {
        lock (gate)
            foreach (var e in entries)
                if (e.Stream != null && (stream == null || e.Stream == stream)) Release(e);
    }

    static bool TryCopy(ClipStream stream, long k, int offset, Span<float> target)
    {
        lock (gate)
        {
            var e = Find(stream, k);
            if (e == null) return false;
            e.LastUse = ++uses;
            e.Buffer.AsSpan(offset * stream.Channels, target.Length).CopyTo(target);
            return true;
        }
    }

    static void Fill(ClipStream stream, long k, int offset, Span<float> target)
    {
        float[] buffer;
        lock (gate) buffer = spare.Count > 0 ? spare.Pop() : new float[ChunkFrames * 2];
        long first = k * ChunkFrames;
        int count = (int)Math.Min(ChunkFrames, stream.Frames - first);
        var span = buffer.AsSpan(0, ChunkFrames * stream.Channels);
        // Decoded outside the lock: another reader never waits for it.
        stream.Decode(first, count, span[..(count * stream.Channels)]);
        span[(count * stream.Channels)..].Clear();
        Interlocked.Increment(ref decodes);
        lock (gate)
        {
            var e = Find(stream, k);
            if (e != null)
            {
                spare.Push(buffer); // decoded twice at once: keep the first
            }
            else
            {
                e = Oldest();
                if (e.Stream != null) Release(e);
                e.Stream = stream;
                e.Index = k;
                e.Buffer = buffer;
            }
            e.LastUse = ++uses;
            if (!target.IsEmpty) e.Buffer.AsSpan(offset * stream.Channels, target.Length).CopyTo(target);
        }
    }

    static Entry? Find(ClipStream stream, long k)
    {
        foreach (var e in entries)
            if (e.Stream == stream && e.Index == k) return e;
        return null;
    }

    static Entry Oldest()
    {
        var best = entries[0];
        foreach (var e in entries)
        {
            if (e.Stream == null) return e;
            if (e.LastUse < best.LastUse) best = e;
        }
        return best;
    }

    static void Release(Entry e)
    {
        spare.Push(e.Buffer);
        e.Buffer = Array.Empty<float>();
        e.Stream = null;
    }
}
