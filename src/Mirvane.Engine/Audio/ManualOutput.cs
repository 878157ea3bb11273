namespace Mirvane.Engine.Audio;

/// <summary>
/// Headless output: renders exactly the frame's seconds of audio when the frame clock says so,
/// and throws it away. Positions are then a pure function of the frames run.
/// </summary>
internal sealed class ManualOutput : IAudioOutput
{
    const int Chunk = 1024;
    readonly float[] scratch = new float[Chunk * AudioMixer.OutputChannels];
    AudioMixer? mixer;
    double pending;

    sealed class Tap
    {
        public Action<float[], int>? Listener;
    }

    // Made on the thread that starts the output, so the frame that renders reads no current world.
    readonly Tap tap = World.Current.App.Slots.Get(static () => new Tap());

    /// <summary>Sees every rendered chunk of the current app's manual output (interleaved stereo, frame count); tests listen here.</summary>
    internal static Action<float[], int>? RenderTap
    {
        get => World.Current.App.Slots.Get(static () => new Tap()).Listener;
        set => World.Current.App.Slots.Get(static () => new Tap()).Listener = value;
    }

    public AudioOutputMode Mode => AudioOutputMode.Manual;
    public string Backend => "manual";
    public bool IsDelivering => true;
    public long Underruns => 0;
    public (int Period, int Queue) Buffering => (0, 0);
    public double LatencySeconds => 0;

    public bool Start(AudioMixer mixer)
    {
        this.mixer = mixer;
        return true;
    }

    public void Advance(double seconds)
    {
        if (mixer == null || seconds <= 0) return;
        pending += seconds * mixer.SampleRate;
        long frames = (long)Math.Floor(pending + 1e-9);
        pending -= frames;
        while (frames > 0)
        {
            int n = (int)Math.Min(Chunk, frames);
            mixer.Render(scratch, n);
            tap.Listener?.Invoke(scratch, n);
            frames -= n;
        }
    }

    /// <summary>Drops the part of a sample carried over from earlier frames (less than one).</summary>
    public void AlignToFrame() => pending = 0;

    public double EstimatePlayed(long timestamp) => mixer?.RenderedFrames ?? 0;

    public void Dispose() => mixer = null;
}
