namespace Mirvane.Engine.Audio;

/// <summary>
/// A reader's view of a streamed clip: a short run of decoded frames copied out of
/// <see cref="StreamCache"/>, refilled when a read falls outside it. One per reading thread
/// and voice (the mixer's voices, a source's spectrum).
/// </summary>
internal sealed class StreamWindow
{
    public const int Frames = 2048;
    readonly float[] buffer = new float[Frames * 2];
    ClipStream? stream;
    long first = -1;
    int count;

    /// <summary>Sample of channel <paramref name="channel"/> at clip frame <paramref name="frame"/> (0 ≤ frame &lt; length).</summary>
    public float Sample(ClipStream s, int frame, int channel)
    {
        long at = frame - first;
        if (s != stream || (ulong)at >= (ulong)count)
        {
            Load(s, frame);
            at = 0;
        }
        return buffer[at * s.Channels + channel];
    }

    void Load(ClipStream s, int frame)
    {
        stream = s;
        first = frame;
        count = Math.Max(1, Math.Min(Frames, s.Frames - frame));
        StreamCache.Read(s, frame, count, buffer);
    }
}
