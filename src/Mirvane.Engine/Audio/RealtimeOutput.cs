using System.Diagnostics;

namespace Mirvane.Engine.Audio;

/// <summary>
/// Silent output paced by the wall clock, for machines without a sound device: the game
/// plays at real speed and its clock runs as it would with sound.
/// </summary>
internal sealed class RealtimeOutput : IAudioOutput
{
    const int Chunk = 512;
    const int AheadFrames = 512; // rendered ahead of the clock: enough for the thread's 5 ms naps
    readonly float[] scratch = new float[Chunk * AudioMixer.OutputChannels];
    AudioMixer? mixer;
    Thread? thread;
    volatile bool running;
    long startTicks;

    public AudioOutputMode Mode => AudioOutputMode.RealTime;
    public string Backend => "silent";
    public bool IsDelivering => true;
    public long Underruns => 0;
    public (int Period, int Queue) Buffering => (Chunk, AheadFrames);
    public double LatencySeconds => 0;

    public bool Start(AudioMixer mixer)
    {
        this.mixer = mixer;
        startTicks = Stopwatch.GetTimestamp();
        // Start counting from the mixer's current head so a restart never moves the clock back.
        baseFrames = mixer.RenderedFrames;
        running = true;
        thread = new Thread(Loop) { IsBackground = true, Name = "audio-realtime", Priority = ThreadPriority.AboveNormal };
        thread.Start();
        return true;
    }

    long baseFrames;

    void Loop()
    {
        var m = mixer!;
        while (running)
        {
            long target = (long)ClockFrames(Stopwatch.GetTimestamp()) + AheadFrames;
            long head;
            while ((head = m.RenderedFrames) < target && running)
            {
                int n = (int)Math.Min(Chunk, target - head);
                m.Render(scratch, n);
            }
            Thread.Sleep(5);
        }
    }

    double ClockFrames(long timestamp)
        => baseFrames + (timestamp - startTicks) / (double)Stopwatch.Frequency * mixer!.SampleRate;

    public void Advance(double seconds) { }

    public double EstimatePlayed(long timestamp) => mixer == null ? 0 : Math.Min(ClockFrames(timestamp), mixer.RenderedFrames);

    public void Dispose()
    {
        running = false;
        thread?.Join(500);
        thread = null;
    }
}
