using System.Diagnostics;
using System.Runtime.InteropServices;
using static Mirvane.Engine.Audio.PulseNative;

namespace Mirvane.Engine.Audio;

/// <summary>
/// The sound device through the PulseAudio client library (PulseAudio, or PipeWire's PulseAudio
/// service). One playback stream is opened at start and kept fed, with silence when nothing
/// plays, so the sink never idles into suspend and a Play is heard within the queue. A thread of
/// our own mixes ahead into the server's queue (a few device periods long) whenever the server
/// asks for data; the heard frame comes from the server's timing reports (asked for ten times a
/// second): its read index less the sink's latency, run on since the report, sampled after every
/// write. Underruns come from the server's underflow events.
/// </summary>
internal sealed unsafe class PulseOutput : IAudioOutput
{
    const int FrameBytes = AudioMixer.OutputChannels * sizeof(float);

    readonly double targetLatencyMs;
    readonly double periodMs;
    AudioMixer? mixer;
    nint loop, context, stream;
    GCHandle self;
    Thread? writer;
    volatile bool running;
    volatile bool failed;
    float[] scratch = Array.Empty<float>();
    long baseFrames;  // mixer head when this output started
    long written;     // frames written to the server (writer thread)

    // The last timing sample, published by the writer as a seqlock (odd = being written).
    int sampleVersion;
    long sampleWritten, sampleTicks;
    double sampleLatencyFrames;

    long underruns;
    long openedTicks, startedTicks;
    long lastTimingRequest;

    readonly string? server;

    public PulseOutput(double targetLatencyMs = 40, double periodMs = 10, string? server = null)
    {
        this.server = server;
        this.targetLatencyMs = targetLatencyMs;
        this.periodMs = periodMs;
    }

    public AudioOutputMode Mode => AudioOutputMode.Device;

    public string Backend => "PulseAudio";

    /// <summary>Frames the server asks for at a time (its period), as granted.</summary>
    public int PeriodFrames { get; private set; }

    /// <summary>Frames the server queues ahead of the sink (the mix-ahead buffer), as granted.</summary>
    public int QueueFrames { get; private set; }

    public long Underruns => Interlocked.Read(ref underruns);

    public (int Period, int Queue) Buffering => (PeriodFrames, QueueFrames);

    /// <summary>True once the stream or the connection failed (the server went away).</summary>
    public bool HasFailed => failed;

    /// <summary>True once the server started playing the stream.</summary>
    public bool IsDelivering => Interlocked.Read(ref startedTicks) != 0;

    /// <summary>Milliseconds from opening to the server starting to play (NaN before it).</summary>
    public double FirstDeliveryMs
    {
        get
        {
            long t = Interlocked.Read(ref startedTicks);
            return t == 0 ? double.NaN : (t - openedTicks) * 1000.0 / Stopwatch.Frequency;
        }
    }

    /// <summary>The server's latency of the stream at the last sample (queue + sink), in seconds.</summary>
    public double LatencySeconds
    {
        get
        {
            ReadSample(out _, out double latency, out _);
            return mixer == null ? 0 : Math.Max(0, latency) / mixer.SampleRate;
        }
    }

    public bool Start(AudioMixer mixer)
    {
        this.mixer = mixer;
        openedTicks = Stopwatch.GetTimestamp();
        try
        {
            if (!Connect(mixer)) return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        baseFrames = mixer.RenderedFrames;
        running = true;
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "audio-pulse", Priority = ThreadPriority.Highest };
        writer.Start();
        return true;
    }

    bool Connect(AudioMixer mixer)
    {
        loop = MainloopNew();
        if (loop == 0) return false;
        self = GCHandle.Alloc(this);
        nint user = GCHandle.ToIntPtr(self);
        context = ContextNew(MainloopApi(loop), "Mirvane");
        if (context == 0) return false;
        ContextSetStateCallback(context, &OnContextState, user);
        if (ContextConnect(context, server, ContextNoAutospawn, 0) < 0) return false;
        if (MainloopStart(loop) < 0) return false;
        Lock(loop);
        try
        {
            if (!WaitFor(() => ContextState(context), ContextReady, ContextFailed, ContextTerminated)) return false;
            var format = new SampleSpec { Format = SampleFloat32LE, Rate = (uint)mixer.SampleRate, Channels = AudioMixer.OutputChannels };
            stream = StreamNew(context, "Mirvane", format, 0);
            if (stream == 0) return false;
            StreamSetStateCallback(stream, &OnStreamState, user);
            StreamSetWriteCallback(stream, &OnWrite, user);
            StreamSetUnderflowCallback(stream, &OnUnderflow, user);
            StreamSetStartedCallback(stream, &OnStarted, user);
            uint target = (uint)(targetLatencyMs / 1000 * mixer.SampleRate) * FrameBytes;
            uint period = (uint)(periodMs / 1000 * mixer.SampleRate) * FrameBytes;
            var attr = new BufferAttr { MaxLength = uint.MaxValue, TargetLength = target, PreBuffer = uint.MaxValue, MinRequest = period, FragmentSize = uint.MaxValue };
            if (StreamConnectPlayback(stream, 0, attr, StreamInterpolateTiming | StreamAutoTimingUpdate | StreamAdjustLatency, 0, 0) < 0) return false;
            if (!WaitFor(() => StreamState(stream), StreamReady, StreamFailed, StreamTerminated)) return false;
            var granted = StreamBufferAttr(stream);
            if (granted != null)
            {
                PeriodFrames = (int)(granted->MinRequest / FrameBytes);
                QueueFrames = (int)(granted->TargetLength / FrameBytes);
            }
            scratch = new float[Math.Max(QueueFrames, 4096) * AudioMixer.OutputChannels];
            return true;
        }
        finally
        {
            Unlock(loop);
        }
    }

    // A server that never answers must not hold up the game's start.
    bool WaitFor(Func<int> state, int ready, int failed, int terminated) => PulseNative.WaitFor(loop, state, ready, failed, terminated, 2000);

    void WriteLoop()
    {
        var m = mixer!;
        Lock(loop);
        try
        {
            while (running)
            {
                nuint bytes = StreamWritableSize(stream);
                if (bytes == nuint.MaxValue || StreamState(stream) is StreamFailed or StreamTerminated)
                {
                    failed = running; // not when we are closing it ourselves
                    break;
                }
                int frames = (int)Math.Min((long)(bytes / FrameBytes), scratch.Length / AudioMixer.OutputChannels);
                if (frames > 0)
                {
                    // Mix without holding the server's loop: the mixer may decode a chunk.
                    Unlock(loop);
                    m.Render(scratch, frames);
                    Lock(loop);
                    if (!running) break;
                    fixed (float* p = scratch) StreamWrite(stream, p, (nuint)(frames * FrameBytes), 0, 0, 0);
                    written += frames;
                    Sample();
                    continue;
                }
                Sample();
                Wait(loop); // until the server asks for more (or we stop)
            }
        }
        finally
        {
            Unlock(loop);
        }
    }

    // With the loop locked: the frame heard now, against the frames written. From the server's own
    // report (the read index and the sink's latency at the moment of the report), run on at the
    // sample rate since then; the client library's interpolated latency drifts by a couple of
    // milliseconds for the first ten or twenty seconds while it learns the sink's clock.
    void Sample()
    {
        long now = Stopwatch.GetTimestamp();
        if (now - lastTimingRequest > Stopwatch.Frequency / 10)
        {
            // Fresh reports keep the run-on short (the automatic ones come only every second).
            lastTimingRequest = now;
            nint op = StreamUpdateTimingInfo(stream, 0, 0);
            if (op != 0) OperationUnref(op);
        }
        double rate = mixer!.SampleRate, latency;
        var info = StreamTimingInfo(stream);
        if (info != null && info->ReadIndexCorrupt == 0 && info->Seconds > 0)
        {
            // The report's time is the wall clock; a clock that was set meanwhile is held to two seconds and gone with the next report.
            double reportAgeSeconds = ((DateTime.UtcNow - DateTime.UnixEpoch).Ticks / 10.0 - (info->Seconds * 1e6 + info->Microseconds)) / 1e6;
            double heard = info->ReadIndex / (double)FrameBytes - info->SinkUsec * rate / 1e6
                         + (info->Playing != 0 ? Math.Clamp(reportAgeSeconds, 0, 2) * rate : 0);
            latency = written - heard;
        }
        else if (StreamLatency(stream, out ulong usec, out int negative) == 0)
            latency = (negative != 0 ? -(double)usec : usec) * rate / 1e6;
        else return;
        Interlocked.Increment(ref sampleVersion);
        sampleWritten = written;
        sampleLatencyFrames = latency;
        sampleTicks = now;
        Interlocked.Increment(ref sampleVersion);
    }

    void ReadSample(out long writtenFrames, out double latency, out long ticks)
    {
        while (true)
        {
            int v = Volatile.Read(ref sampleVersion);
            writtenFrames = sampleWritten;
            latency = sampleLatencyFrames;
            ticks = sampleTicks;
            if ((v & 1) == 0 && Volatile.Read(ref sampleVersion) == v) return;
            Thread.SpinWait(8);
        }
    }

    public void Advance(double seconds) { }

    public double EstimatePlayed(long timestamp)
    {
        if (mixer == null) return 0;
        ReadSample(out long w, out double latency, out long ticks);
        if (ticks == 0) return baseFrames;
        double since = Math.Max(0, (timestamp - ticks) / (double)Stopwatch.Frequency) * mixer.SampleRate;
        // Playback stalls (an underrun, a suspended sink) show in the next sample; until then
        // the clock cannot run past what was written.
        double played = w - latency + (IsDelivering ? since : 0);
        return baseFrames + Math.Clamp(played, 0, w);
    }

    public void Dispose()
    {
        if (loop == 0) return;
        running = false;
        Lock(loop);
        Signal(loop, 0);
        Unlock(loop);
        writer?.Join(500);
        Close(ref loop, ref context, ref stream);
        if (self.IsAllocated) self.Free();
        mixer = null;
    }

    static PulseOutput? From(nint user) => user == 0 ? null : GCHandle.FromIntPtr(user).Target as PulseOutput;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void OnContextState(nint c, nint user)
    {
        if (From(user) is { loop: not 0 } o) Signal(o.loop, 0);
    }

    // A failed stream wakes the writer, which then sees the error from the server.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void OnStreamState(nint s, nint user)
    {
        if (From(user) is { loop: not 0 } o) Signal(o.loop, 0);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void OnWrite(nint s, nuint bytes, nint user)
    {
        if (From(user) is { loop: not 0 } o) Signal(o.loop, 0);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void OnUnderflow(nint s, nint user)
    {
        if (From(user) is { } o) Interlocked.Increment(ref o.underruns);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void OnStarted(nint s, nint user)
    {
        if (From(user) is { } o) Interlocked.CompareExchange(ref o.startedTicks, Stopwatch.GetTimestamp(), 0);
    }
}
