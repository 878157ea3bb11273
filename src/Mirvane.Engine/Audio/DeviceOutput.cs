using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Mirvane.Engine;

/// <summary>
/// The sound device through raylib: one audio stream opened at start and kept playing through
/// silence, filled by the mixer straight from the device's data callback. Because the stream
/// never stops, a Play is heard within one device period.
/// </summary>
internal sealed unsafe class DeviceOutput : IAudioOutput
{
    static DeviceOutput? active;
    AudioMixer? mixer;
    AudioStream stream;
    bool deviceOpened, streamLoaded;

    // Written by the device thread: render head and the time of the last callback.
    long lastHead;
    long lastTicks;
    int maxCallbackFrames;
    long callbacks;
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

    /// <summary>Frames the stream is rendered ahead of the speaker: two callbacks' worth (one queued in the device, one in flight).</summary>
    public double LatencySeconds => mixer == null ? 0 : LatencyFrames / mixer.SampleRate;

    double LatencyFrames => 2.0 * Math.Max(Volatile.Read(ref maxCallbackFrames), 256);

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
            if (!Raylib.IsAudioStreamValid(stream)) return false;
            lastHead = mixer.RenderedFrames;
            lastTicks = Stopwatch.GetTimestamp();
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
            self.mixer.Render(span, (int)frames);
        }
        catch
        {
            span.Clear(); // an exception must never unwind into the native audio thread
        }
        if ((int)frames > self.maxCallbackFrames) Volatile.Write(ref self.maxCallbackFrames, (int)frames);
        long now = Stopwatch.GetTimestamp();
        if (self.firstCallbackTicks == 0) Interlocked.Exchange(ref self.firstCallbackTicks, now);
        Interlocked.Exchange(ref self.lastTicks, now);
        Interlocked.Exchange(ref self.lastHead, self.mixer.RenderedFrames);
        Interlocked.Increment(ref self.callbacks);
    }

    public void Advance(double seconds) { }

    public double EstimatePlayed(long timestamp)
    {
        if (mixer == null) return 0;
        // Read head and time as a pair: retry if a callback landed in between.
        long head, ticks;
        do
        {
            ticks = Interlocked.Read(ref lastTicks);
            head = Interlocked.Read(ref lastHead);
        } while (ticks != Interlocked.Read(ref lastTicks));
        double since = Math.Max(0, (timestamp - ticks) / (double)Stopwatch.Frequency) * mixer.SampleRate;
        double played = head - LatencyFrames + since;
        return Math.Clamp(played, 0, head);
    }

    public void Dispose()
    {
        if (active == this) active = null;
        if (streamLoaded)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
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
