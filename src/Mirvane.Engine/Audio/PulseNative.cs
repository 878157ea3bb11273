/*
 * Binds the libpulse calls needed to play and record a stream, and adds two helpers for opening
 * and closing one. A caller creates a threaded loop, then a context on it, then a stream on that
 * context, and waits with WaitFor until the context and then the stream is ready. The library runs
 * its own thread for the loop, so once that has started, context and stream calls from other
 * threads belong between Lock and Unlock. Close takes everything down in reverse order.
 */
using System.Runtime.InteropServices;

namespace Mirvane.Engine.Audio;

/// <summary>The few calls of the PulseAudio client library (libpulse) that the device output (and the sync check's recorder) use.</summary>
internal static unsafe partial class PulseNative
{
    const string Lib = "libpulse.so.0";

    public const int SampleS16LE = 3, SampleFloat32LE = 5;
    public const int ContextNoAutospawn = 1;
    /// <summary>
    /// WaitFor ends on these states; the values in between mean the connection is still being made,
    /// so it keeps polling.
    /// </summary>
    public const int ContextReady = 4, ContextFailed = 5, ContextTerminated = 6;
    public const int StreamReady = 2, StreamFailed = 3, StreamTerminated = 4;
    public const int StreamInterpolateTiming = 0x0002, StreamAutoTimingUpdate = 0x0008, StreamAdjustLatency = 0x2000;

    /// <summary>
    /// Sequential layout must match the C struct: Format at offset 0, Rate at 4, Channels at 8,
    /// padded to 12 bytes.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct SampleSpec
    {
        public int Format;
        public uint Rate;
        public byte Channels;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct BufferAttr
    {
        /// <summary>
        /// Sizes are in bytes, not frames, and uint.MaxValue leaves a field to the server. For
        /// example, 40 ms at 48000 Hz is 1920 frames, or 15360 bytes with two float channels.
        /// </summary>
        public uint MaxLength, TargetLength, PreBuffer, MinRequest, FragmentSize;
    }

    [LibraryImport(Lib, EntryPoint = "pa_threaded_mainloop_new")] public static partial nint MainloopNew();
    [LibraryImport(Lib, EntryPoint = "pa_threaded_mainloop_start")] public static partial int MainloopStart(nint m);
    [LibraryImport(Lib, EntryPoint = "pa_threaded_mainloop_stop")] public static partial void MainloopStop(nint m);
    [LibraryImport(Lib, EntryPoint = "pa_threaded_mainloop_free")] public static partial void MainloopFree(nint m);
    [LibraryImport(Lib, EntryPoint = "pa_threaded_mainloop_lock")] public static partial void Lock(nint m);
    [LibraryImport(Lib, EntryPoint = "pa_threaded_mainloop_unlock")] public static partial void Unlock(nint m);
    /// <summary>
    /// Releases the loop's lock while sleeping and holds it again on return. It has no timeout and
    /// may wake for another event's signal, so callers must check their condition again.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "pa_threaded_mainloop_wait")] public static partial void Wait(nint m);
    [LibraryImport(Lib, EntryPoint = "pa_threaded_mainloop_signal")] public static partial void Signal(nint m, int waitForAccept);
    [LibraryImport(Lib, EntryPoint = "pa_threaded_mainloop_get_api")] public static partial nint MainloopApi(nint m);

    [LibraryImport(Lib, EntryPoint = "pa_context_new", StringMarshalling = StringMarshalling.Utf8)] public static partial nint ContextNew(nint api, string name);
    [LibraryImport(Lib, EntryPoint = "pa_context_connect", StringMarshalling = StringMarshalling.Utf8)] public static partial int ContextConnect(nint c, string? server, int flags, nint spawnApi);
    [LibraryImport(Lib, EntryPoint = "pa_context_get_state")] public static partial int ContextState(nint c);
    /// <summary>
    /// Callbacks run on the loop's thread with its lock already held, so they may signal without
    /// locking. Whatever user refers to must stay valid until the loop has stopped.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "pa_context_set_state_callback")] public static partial void ContextSetStateCallback(nint c, delegate* unmanaged[Cdecl]<nint, nint, void> cb, nint user);
    [LibraryImport(Lib, EntryPoint = "pa_context_disconnect")] public static partial void ContextDisconnect(nint c);
    [LibraryImport(Lib, EntryPoint = "pa_context_unref")] public static partial void ContextUnref(nint c);

    [LibraryImport(Lib, EntryPoint = "pa_stream_new", StringMarshalling = StringMarshalling.Utf8)] public static partial nint StreamNew(nint c, string name, in SampleSpec format, nint map);
    [LibraryImport(Lib, EntryPoint = "pa_stream_connect_playback")] public static partial int StreamConnectPlayback(nint s, nint device, in BufferAttr attr, int flags, nint volume, nint sync);
    [LibraryImport(Lib, EntryPoint = "pa_stream_get_state")] public static partial int StreamState(nint s);
    [LibraryImport(Lib, EntryPoint = "pa_stream_set_state_callback")] public static partial void StreamSetStateCallback(nint s, delegate* unmanaged[Cdecl]<nint, nint, void> cb, nint user);
    [LibraryImport(Lib, EntryPoint = "pa_stream_set_write_callback")] public static partial void StreamSetWriteCallback(nint s, delegate* unmanaged[Cdecl]<nint, nuint, nint, void> cb, nint user);
    [LibraryImport(Lib, EntryPoint = "pa_stream_set_underflow_callback")] public static partial void StreamSetUnderflowCallback(nint s, delegate* unmanaged[Cdecl]<nint, nint, void> cb, nint user);
    [LibraryImport(Lib, EntryPoint = "pa_stream_set_started_callback")] public static partial void StreamSetStartedCallback(nint s, delegate* unmanaged[Cdecl]<nint, nint, void> cb, nint user);
    /// <summary>
    /// An error comes back as nuint.MaxValue, which must be tested before the value is used as a
    /// size.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "pa_stream_writable_size")] public static partial nuint StreamWritableSize(nint s);
    /// <summary>
    /// With freeCb 0 the library copies the data before returning, so the caller may unpin or reuse
    /// its buffer at once.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "pa_stream_write")] public static partial int StreamWrite(nint s, void* data, nuint bytes, nint freeCb, long offset, int seek);
    /// <summary>
    /// The sign travels separately in negative, and the outputs count only when the result is 0.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "pa_stream_get_latency")] public static partial int StreamLatency(nint s, out ulong usec, out int negative);
    [LibraryImport(Lib, EntryPoint = "pa_stream_get_buffer_attr")] public static partial BufferAttr* StreamBufferAttr(nint s);
    [LibraryImport(Lib, EntryPoint = "pa_stream_connect_record", StringMarshalling = StringMarshalling.Utf8)] public static partial int StreamConnectRecord(nint s, string device, in BufferAttr attr, int flags);
    [LibraryImport(Lib, EntryPoint = "pa_stream_set_read_callback")] public static partial void StreamSetReadCallback(nint s, delegate* unmanaged[Cdecl]<nint, nuint, nint, void> cb, nint user);
    [LibraryImport(Lib, EntryPoint = "pa_stream_readable_size")] public static partial nuint StreamReadableSize(nint s);
    /// <summary>
    /// Data stays valid until StreamDrop. Null data with zero bytes means an empty buffer and needs
    /// no drop; null data with a size marks a hole, which must be dropped.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "pa_stream_peek")] public static partial int StreamPeek(nint s, out void* data, out nuint bytes);
    [LibraryImport(Lib, EntryPoint = "pa_stream_drop")] public static partial int StreamDrop(nint s);
    /// <summary>The server's timing report of a stream (pa_timing_info); the time is the system's wall clock.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct TimingInfo
    {
        /// <summary>
        /// Field order and widths mirror the C struct, including a 16-byte timestamp. Both indexes
        /// count bytes: with 8-byte frames, a ReadIndex of 384000 is frame 48000.
        /// </summary>
        public long Seconds, Microseconds;
        public int SynchronizedClocks;
        public ulong SinkUsec, SourceUsec, TransportUsec;
        public int Playing, WriteIndexCorrupt;
        public long WriteIndex;
        public int ReadIndexCorrupt;
        public long ReadIndex;
        public ulong ConfiguredSinkUsec, ConfiguredSourceUsec, SinceUnderrun;
    }
    [LibraryImport(Lib, EntryPoint = "pa_stream_get_timing_info")] public static partial TimingInfo* StreamTimingInfo(nint s);
    /// <summary>
    /// Returns an operation that the caller must release with OperationUnref; releasing it does not
    /// cancel the request.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "pa_stream_update_timing_info")] public static partial nint StreamUpdateTimingInfo(nint s, nint cb, nint user);
    [LibraryImport(Lib, EntryPoint = "pa_operation_unref")] public static partial void OperationUnref(nint o);
    [LibraryImport(Lib, EntryPoint = "pa_stream_disconnect")] public static partial int StreamDisconnect(nint s);
    [LibraryImport(Lib, EntryPoint = "pa_stream_unref")] public static partial void StreamUnref(nint s);

    // ---- shared by the playback and record sides -------------------------------------------

    /// <summary>
    /// With the loop locked: polls a state until it is ready or failed, for at most
    /// <paramref name="timeoutMs"/> (a server that never answers must not hold anything up).
    /// </summary>
    public static bool WaitFor(nint loop, Func<int> state, int ready, int failed, int terminated, int timeoutMs)
    {
        long deadline = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            // The state is read before the deadline is checked, so a stream that is ready at the
            // last moment still succeeds.
            int s = state();
            if (s == ready) return true;
            if (s == failed || s == terminated || Environment.TickCount64 > deadline) return false;
            // The loop's thread needs the lock to advance the state, so holding it here would
            // stall the connection until the timeout. It is retaken before the next poll, so every
            // return leaves it held.
            Unlock(loop);
            Thread.Sleep(1);
            Lock(loop);
        }
    }

    /// <summary>Disconnects and frees a stream, its context and the loop (each when there is one) and zeroes them.</summary>
    public static void Close(ref nint loop, ref nint context, ref nint stream)
    {
        // A zero loop means never opened or already closed, which makes a repeated call harmless.
        if (loop == 0) return;
        Lock(loop);
        if (stream != 0)
        {
            // No drain: the queue is at most a few tens of milliseconds, and quitting must not wait for it.
            StreamDisconnect(stream);
            StreamUnref(stream);
            stream = 0;
        }
        if (context != 0)
        {
            ContextDisconnect(context);
            ContextUnref(context);
            context = 0;
        }
        // Stopping waits for the loop's thread to end, and that thread may need the lock, so
        // stopping while holding it would deadlock. Freeing comes last.
        Unlock(loop);
        MainloopStop(loop);
        MainloopFree(loop);
        loop = 0;
    }
}
