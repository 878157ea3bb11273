using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Mirvane.Engine.Audio;

/// <summary>
/// The sound device through raylib (miniaudio), where PulseAudio is not there: one audio stream
/// opened at start and kept playing through silence. A thread of our own mixes ahead into a
/// ring buffer sized from the callbacks the device makes, and the device's data callback only
/// copies out of it, so a busy main thread or a slow mix never starves the device; when the ring
/// runs dry the callback plays silence and counts an underrun.
/// </summary>
internal sealed unsafe class DeviceOutput : IAudioOutput
{
    const int RingFrames = 16384; // a power of two
    const int MixChunk = 256;
    static DeviceOutput? active;
    AudioMixer? mixer;
    AudioStream stream;
    bool deviceOpened, streamLoaded;
    readonly float[] ring = new float[RingFrames * AudioMixer.OutputChannels];
    readonly float[] scratch = new float[MixChunk * AudioMixer.OutputChannels];
    long produced, consumed; // frames into and out of the ring
    long baseFrames;
    Thread? mixThread;
    volatile bool running;
    readonly AutoResetEvent consumedSignal = new(false);

    // Written by the device thread: frames consumed and the time of the last callback.
    long lastConsumed;
    long lastTicks;
    int maxCallbackFrames;
    long callbacks;
    long underruns;
    long openedTicks, firstCallbackTicks;

    /// <summary>Milliseconds from opening the device to its first data callback (NaN before it).</summary>
    public double FirstCallbackMs
    {
        get
        {
            long t = Interlocked.Read(ref firstCallbackTicks);
            return t == 0 ? double.NaN : (t - openedTicks) * 1000.0 / Stopwatch.Frequency;
        }
    }

    public AudioOutputMode Mode => AudioOutputMode.Device;
    public string Backend => "miniaudio";
    public bool IsDelivering => Interlocked.Read(ref firstCallbackTicks) != 0;
    public long Underruns => Interlocked.Read(ref underruns);
    public (int Period, int Queue) Buffering => (MaxCallbackFrames, TargetFill);

    /// <summary>
    /// Frames from leaving the ring to being heard. raylib does not tell the device's own buffer,
    /// so it is taken as two callbacks (one queued in the device, one in flight).
    /// </summary>
    public double LatencySeconds => mixer == null ? 0 : (DeviceLatencyFrames + Math.Max(0, Interlocked.Read(ref produced) - Interlocked.Read(ref consumed))) / mixer.SampleRate;

    double DeviceLatencyFrames => 2.0 * Math.Max(Volatile.Read(ref maxCallbackFrames), 256);

    // Kept ahead of the device: two of its callbacks and a mixing chunk.
    int TargetFill => Math.Clamp(2 * Math.Max(Volatile.Read(ref maxCallbackFrames), 512) + MixChunk, 1024, RingFrames - MixChunk);

    /// <summary>Callbacks seen so far (diagnostics and benchmarks).</summary>
    public long Callbacks => Interlocked.Read(ref callbacks);
    public int MaxCallbackFrames => Volatile.Read(ref maxCallbackFrames);

    public bool Start(AudioMixer mixer)
    {
        this.mixer = mixer;
        try
        {
            openedTicks = Stopwatch.GetTimestamp();
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) return false;
            deviceOpened = true;
            stream = Raylib.LoadAudioStream((uint)mixer.SampleRate, 32, AudioMixer.OutputChannels);
            streamLoaded = true;
            Rendering.NativeResources.Add(Rendering.NativeKind.AudioStream);
            if (!Raylib.IsAudioStreamValid(stream)) return false;
            baseFrames = mixer.RenderedFrames;
            lastTicks = Stopwatch.GetTimestamp();
            running = true;
            MixAhead(mixer); // the first callback finds the ring filled
            mixThread = new Thread(MixLoop) { IsBackground = true, Name = "audio-mix", Priority = ThreadPriority.Highest };
            mixThread.Start();
            active = this;
            Raylib.SetAudioStreamCallback(stream, &Fill);
            Raylib.PlayAudioStream(stream);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"[Audio] raylib audio is not available: {e.Message}");
            return false;
        }
    }

    void MixLoop()
    {
        var m = mixer!;
        while (running)
        {
            MixAhead(m);
            consumedSignal.WaitOne(5);
        }
    }

    void MixAhead(AudioMixer m)
    {
        while (running)
        {
            long fill = Interlocked.Read(ref produced) - Interlocked.Read(ref consumed);
            int want = (int)Math.Min(TargetFill - fill, MixChunk);
            if (want <= 0) return;
            m.Render(scratch, want);
            long at = Interlocked.Read(ref produced);
            for (int i = 0; i < want; i++)
            {
                int slot = (int)((at + i) & (RingFrames - 1)) * 2;
                ring[slot] = scratch[i * 2];
                ring[slot + 1] = scratch[i * 2 + 1];
            }
            Interlocked.Exchange(ref produced, at + want);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Fill(void* buffer, uint frames)
    {
        var self = active;
        var span = new Span<float>(buffer, (int)frames * AudioMixer.OutputChannels);
        if (self?.mixer == null)
        {
            span.Clear();
            return;
        }
        try
        {
            self.CopyOut(span, (int)frames);
        }
        catch
        {
            span.Clear(); // an exception must never unwind into the native audio thread
        }
    }

    void CopyOut(Span<float> span, int frames)
    {
        long read = Interlocked.Read(ref consumed);
        int n = (int)Math.Min(frames, Interlocked.Read(ref produced) - read);
        for (int i = 0; i < n; i++)
        {
            int slot = (int)((read + i) & (RingFrames - 1)) * 2;
            span[i * 2] = ring[slot];
            span[i * 2 + 1] = ring[slot + 1];
        }
        if (n < frames)
        {
            span[(n * 2)..].Clear();
            Interlocked.Increment(ref underruns);
        }
        Interlocked.Exchange(ref consumed, read + n);
        consumedSignal.Set();
        if (frames > maxCallbackFrames) Volatile.Write(ref maxCallbackFrames, frames);
        long now = Stopwatch.GetTimestamp();
        if (firstCallbackTicks == 0) Interlocked.Exchange(ref firstCallbackTicks, now);
        // Published as a pair: the estimate retries when a callback lands in between.
        Interlocked.Exchange(ref lastTicks, now);
        Interlocked.Exchange(ref lastConsumed, read + n);
        Interlocked.Increment(ref callbacks);
    }

    public void Advance(double seconds) { }

    public double EstimatePlayed(long timestamp)
    {
        if (mixer == null) return 0;
        long head, ticks;
        do
        {
            ticks = Interlocked.Read(ref lastTicks);
            head = Interlocked.Read(ref lastConsumed);
        } while (ticks != Interlocked.Read(ref lastTicks));
        double since = IsDelivering ? Math.Max(0, (timestamp - ticks) / (double)Stopwatch.Frequency) * mixer.SampleRate : 0;
        double played = head - DeviceLatencyFrames + since;
        return baseFrames + Math.Clamp(played, 0, head);
    }

    public void Dispose()
    {
        if (active == this) active = null;
        running = false;
        consumedSignal.Set();
        mixThread?.Join(500);
        mixThread = null;
        if (streamLoaded)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            Rendering.NativeResources.Remove(Rendering.NativeKind.AudioStream);
            streamLoaded = false;
        }
        if (deviceOpened)
        {
            Raylib.CloseAudioDevice();
            deviceOpened = false;
        }
        mixer = null;
    }
}
