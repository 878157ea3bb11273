namespace Mirvane.Engine.Audio.Mp3;

/// <summary>
/// An MP3 file kept encoded, with the offset of every frame, that decodes any range of the
/// gapless clip on demand: it starts a few frames early (the bit reservoir and the filter bank
/// need what came before) and throws those samples away, so a range decodes to the same
/// samples as the whole file does.
/// </summary>
internal sealed class Mp3ClipStream : ClipStream
{
    // Bytes of earlier frames decoded before a range: the reservoir reaches back at most 511
    // bytes of main data; frame headers and side information come on top.
    const int PrerollBytes = 1024;

    readonly byte[] bytes;
    readonly int[] offsets;
    readonly int audioEnd;
    readonly int samplesPerFrame;
    readonly long trim; // samples of the decoded frames before clip frame 0
    readonly Mp3Core core;

    public override int Channels { get; }
    public override int Frequency { get; }
    public override int Frames { get; }
    public override long MemoryBytes => bytes.Length + offsets.Length * sizeof(int);

    /// <summary>MP3 frames in the file.</summary>
    public int FrameCount => offsets.Length;

    public Mp3ClipStream(byte[] bytes, Mp3Stream scan, long trim, int frames, Mp3Core core)
    {
        this.bytes = bytes;
        offsets = scan.Frames.ToArray();
        audioEnd = scan.AudioEndOffset;
        samplesPerFrame = scan.First.SamplesPerFrame;
        this.trim = trim;
        this.core = core;
        Channels = scan.First.Channels;
        Frequency = scan.First.SampleRate;
        Frames = frames;
    }

    public override int Decode(long start, int count, Span<float> destination) => Decode(start, count, destination, out _);

    /// <summary>As <see cref="Decode(long, int, Span{float})"/>, also counting frames that did not decode (the managed core only).</summary>
    public int Decode(long start, int count, Span<float> destination, out int bad)
    {
        bad = 0;
        if (count <= 0) return 0;
        long a0 = start + trim;
        int spf = samplesPerFrame;
        int j0 = (int)Math.Clamp(a0 / spf, 0, offsets.Length);
        int j1 = (int)Math.Clamp((a0 + count + spf - 1) / spf, 0, offsets.Length);
        int p = Preroll(j0);
        long from = a0 - (long)p * spf;
        if (core == Mp3Core.NLayer)
        {
            // NLayer takes a few good frames to trust its reservoir again after a cold start:
            // go further back until a frame before the range decodes.
            for (int tries = 0; ; tries++)
            {
                int n = NLayerMp3Core.Decode(bytes, offsets, p, j1, Channels, from, count, destination, out bad, out bool warm);
                if (warm || p == 0 || tries == 4) return n;
                p = Math.Max(0, p - 8);
                from = a0 - (long)p * spf;
            }
        }
        if (j1 <= p)
        {
            destination[..(count * Channels)].Clear();
            return 0;
        }
        int sliceEnd = j1 < offsets.Length ? offsets[j1] : audioEnd;
        var slice = bytes.AsSpan(offsets[p], sliceEnd - offsets[p]);
        return RaylibMp3Core.Decode(slice, j1 - p, spf, p == 0, Channels, from, count, destination);
    }

    /// <summary>First frame to decode so that frame <paramref name="j"/> comes out as in a whole-file decode.</summary>
    int Preroll(int j)
    {
        int p = j, back = 0;
        while (p > 0 && (back < PrerollBytes || j - p < 2))
        {
            p--;
            back += offsets[p + 1 < offsets.Length ? p + 1 : p] - offsets[p];
        }
        return Math.Max(0, p - 1); // one more for the overlap of the filter bank
    }
}
