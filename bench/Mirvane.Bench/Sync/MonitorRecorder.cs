using System.Diagnostics;
using System.Runtime.InteropServices;
using Mirvane.Engine;
using static Mirvane.Engine.Audio.PulseNative;

namespace Mirvane.Bench.Sync;

/// <summary>
/// Records a PulseAudio source (a sink's monitor) through the client library and stamps every
/// chunk twice on the monotonic clock: when it arrived, and when its first sample was played by
/// the sink, from the record stream's own latency. A monitor hands a block over when the sink
/// renders it, ahead of its playing by the sink's latency, so the record latency is negative
/// there and the arrival alone makes sound look early by up to a block.
/// </summary>
sealed unsafe class MonitorRecorder : IDisposable
{
    public const int Rate = 44100, Channels = 2, FrameBytes = Channels * sizeof(short);

    nint loop, context, stream;
    GCHandle self;

    /// <summary>Connects a record stream on <paramref name="source"/>; null with the reason when the server or the source is not there.</summary>
    public static MonitorRecorder? Open(string source, out string? error)
    {
        var r = new MonitorRecorder();
        try
        {
            error = r.Connect(source);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            error = "the PulseAudio client library is not there: " + e.Message;
        }
        if (error == null) return r;
        r.Dispose();
        return null;
    }

    string? Connect(string source)
    {
        loop = MainloopNew();
        if (loop == 0) return "no main loop";
        self = GCHandle.Alloc(this);
        nint user = GCHandle.ToIntPtr(self);
        context = ContextNew(MainloopApi(loop), "Mirvane sync check");
        ContextSetStateCallback(context, &OnState, user);
        if (ContextConnect(context, null, ContextNoAutospawn, 0) < 0 || MainloopStart(loop) < 0) return "no sound server";
        Lock(loop);
        try
        {
            if (!WaitFor(() => ContextState(context), ContextReady, ContextFailed, ContextTerminated)) return "the sound server did not answer";
            var format = new SampleSpec { Format = SampleS16LE, Rate = Rate, Channels = Channels };
            stream = StreamNew(context, "monitor", format, 0);
            if (stream == 0) return "no stream";
            StreamSetStateCallback(stream, &OnState, user);
            StreamSetReadCallback(stream, &OnRead, user);
            // Small fragments: each read carries fresh timing, and arrivals spread less.
            var attr = new BufferAttr { MaxLength = uint.MaxValue, TargetLength = uint.MaxValue, PreBuffer = uint.MaxValue, MinRequest = uint.MaxValue, FragmentSize = (uint)(Rate / 200 * FrameBytes) };
            if (StreamConnectRecord(stream, source, attr, StreamInterpolateTiming | StreamAutoTimingUpdate | StreamAdjustLatency) < 0) return "the record stream did not connect";
            if (!WaitFor(() => StreamState(stream), StreamReady, StreamFailed, StreamTerminated)) return $"no source '{source}'";
            return null;
        }
        finally
        {
            Unlock(loop);
        }
    }

    bool WaitFor(Func<int> state, int ready, int failed, int terminated) => PulseNative.WaitFor(loop, state, ready, failed, terminated, 3000);

    /// <summary>
    /// Reads for <paramref name="seconds"/>: each chunk's bytes go to <paramref name="audio"/>
    /// (holes as silence), and <paramref name="onChunk"/> gets the chunk's first sample index, its
    /// frame count, its arrival and the moment its first sample was played (ns, monotonic).
    /// </summary>
    public (long Frames, long Chunks) Record(double seconds, Stream audio, Action<long, int, long, long> onChunk)
    {
        long frames = 0, chunks = 0;
        long endAt = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var silence = new byte[4096];
        // A source that goes quiet (a suspended sink) sends nothing: wake up now and then to see the time.
        var tick = new Timer(_ => { Lock(loop); Signal(loop, 0); Unlock(loop); }, null, 100, 100);
        Lock(loop);
        try
        {
            while (Stopwatch.GetTimestamp() < endAt)
            {
                if (StreamState(stream) != StreamReady) break;
                if (StreamReadableSize(stream) == 0)
                {
                    Wait(loop);
                    continue;
                }
                if (StreamPeek(stream, out void* data, out nuint bytes) < 0) break;
                if (bytes == 0)
                {
                    Wait(loop);
                    continue;
                }
                long now = Stopwatch.GetTimestamp();
                // Before the drop the latency is that of the first sample of this chunk (negative on a monitor).
                long playedNs = long.MinValue;
                if (StreamLatency(stream, out ulong usec, out int negative) == 0)
                    playedNs = now - (negative != 0 ? -(long)usec : (long)usec) * 1000;
                int n = (int)bytes;
                if (data == null)
                {
                    for (int left = n; left > 0; left -= silence.Length) audio.Write(silence, 0, Math.Min(left, silence.Length));
                }
                else audio.Write(new ReadOnlySpan<byte>(data, n));
                StreamDrop(stream);
                onChunk(frames, n / FrameBytes, now, playedNs);
                frames += n / FrameBytes;
                chunks++;
            }
        }
        finally
        {
            Unlock(loop);
            // The tick takes the loop's lock: wait for one in flight before the loop may go.
            using var gone = new ManualResetEvent(false);
            if (tick.Dispose(gone)) gone.WaitOne();
        }
        return (frames, chunks);
    }

    public void Dispose()
    {
        Close(ref loop, ref context, ref stream);
        if (self.IsAllocated) self.Free();
    }

    static MonitorRecorder? From(nint user) => user == 0 ? null : GCHandle.FromIntPtr(user).Target as MonitorRecorder;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void OnState(nint s, nint user)
    {
        if (From(user) is { loop: not 0 } r) Signal(r.loop, 0);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void OnRead(nint s, nuint bytes, nint user)
    {
        if (From(user) is { loop: not 0 } r) Signal(r.loop, 0);
    }
}
