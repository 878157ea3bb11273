using System.Diagnostics;

namespace Mirvane.Engine;

/// <summary>How mixed audio leaves the engine.</summary>
public enum AudioOutputMode
{
    /// <summary>The sound device (raylib); falls back to <see cref="RealTime"/> when it does not open.</summary>
    Device,
    /// <summary>Silent, paced by the wall clock.</summary>
    RealTime,
    /// <summary>Silent, advanced by the frame clock: deterministic, for headless runs.</summary>
    Manual,
}

/// <summary>
/// Entry point of the audio layer. A host calls <see cref="Start"/> once at start-up (a windowed
/// host with <see cref="AudioOutputMode.Device"/>) and <see cref="Shutdown"/> at exit; without a
/// call the engine runs the manual output, which is what headless runs want. Every frame, after
/// LateUpdate, the output clock is brought up to date so all sources report what was heard.
/// </summary>
public static class AudioEngine
{
    public const int DefaultSampleRate = 44100;

    /// <summary>The one mixer of all sources; outputs change, the mixer and its clock stay.</summary>
    public static AudioMixer Mixer { get; } = new(DefaultSampleRate);

    static IAudioOutput output = StartManual(Mixer);
    static World? attachedWorld;
    static long lastTickTicks;
    static bool clockStarted;
    static bool exitHooked;

    public static AudioOutputMode Mode => output.Mode;

    /// <summary>Seconds between a frame being mixed and being heard, compensated in every position.</summary>
    public static double OutputLatency => output.LatencySeconds;

    /// <summary>
    /// Chooses the output. <see cref="AudioOutputMode.Device"/> opens the sound device once and
    /// keeps it open; when it cannot open, the silent real-time output takes over and a line is
    /// logged. Returns the mode that actually runs.
    /// </summary>
    public static AudioOutputMode Start(AudioOutputMode mode)
    {
        output.Dispose();
        var mixer = Mixer;
        IAudioOutput next = mode switch
        {
            AudioOutputMode.Device => new DeviceOutput(),
            AudioOutputMode.RealTime => new RealtimeOutput(),
            _ => new ManualOutput(),
        };
        if (!next.Start(mixer))
        {
            next.Dispose();
            Log.Warning("[Audio] sound device did not open; playing on the silent real-time output");
            next = new RealtimeOutput();
            next.Start(mixer);
        }
        output = next;
        clockStarted = false;
        if (next.Mode == AudioOutputMode.Device && !exitHooked)
        {
            // The device thread calls into managed code; close it before the runtime goes away.
            exitHooked = true;
            AppDomain.CurrentDomain.ProcessExit += static (_, _) => Shutdown();
        }
        Log.Info($"[Audio] output: {next.Mode}, {mixer.SampleRate} Hz, latency {next.LatencySeconds * 1000:0.#} ms");
        return next.Mode;
    }

    /// <summary>Closes the device (if open) and returns to the manual output.</summary>
    public static void Shutdown()
    {
        if (output.Mode == AudioOutputMode.Manual) return;
        Start(AudioOutputMode.Manual);
    }

    internal static DeviceOutput? Device => output as DeviceOutput;

    /// <summary>Device callbacks so far and the largest one in frames (0, 0 without the device).</summary>
    public static (long Callbacks, int MaxFrames, double FirstCallbackMs) DeviceStats
        => output is DeviceOutput d ? (d.Callbacks, d.MaxCallbackFrames, d.FirstCallbackMs) : (0, 0, double.NaN);

    /// <summary>Hooks the current world's frame (once per world).</summary>
    internal static void EnsureAttached()
    {
        var world = World.Current;
        if (attachedWorld != world) Attach(world);
    }

    // Apart from the check above: the closure it builds would otherwise be allocated on every
    // call (every Play of a source), not only on the first one in a world.
    static void Attach(World world)
    {
        attachedWorld = world;
        world.PostLateUpdate += Tick;
        world.Disposing += () =>
        {
            // Objects of a dropped world get no callbacks; their voices go with it.
            Mixer.Clear();
            AudioSource.ClearActive();
            if (attachedWorld == world) attachedWorld = null;
        };
    }

    /// <summary>Advances the output and the heard-position clock; called after LateUpdate.</summary>
    internal static void Tick()
    {
        var world = World.Current;
        output.Advance(world.Clock.UnscaledDeltaTime);
        long now = Stopwatch.GetTimestamp();
        if (output.Mode == AudioOutputMode.Manual)
        {
            Mixer.PlayedFrames = Mixer.RenderedFrames;
        }
        else
        {
            double raw = output.EstimatePlayed(now);
            double smoothed = Mixer.PlayedFrames;
            if (!clockStarted)
            {
                // A newly opened output reports its own latency behind the frames already heard;
                // hold the clock there until the output catches up.
                smoothed = Math.Max(raw, Mixer.PlayedFrames);
                clockStarted = true;
            }
            else
            {
                double predicted = smoothed + (now - lastTickTicks) / (double)Stopwatch.Frequency * Mixer.SampleRate;
                double error = raw - predicted;
                // Follow the output gently; jump only when far off (a stall or a hitch).
                smoothed = Math.Abs(error) > 0.05 * Mixer.SampleRate ? raw : predicted + error * 0.1;
                smoothed = Math.Max(smoothed, Mixer.PlayedFrames);
            }
            Mixer.PlayedFrames = Math.Min(smoothed, Mixer.RenderedFrames);
        }
        lastTickTicks = now;
        Mixer.UpdateVoices();
    }

    static IAudioOutput StartManual(AudioMixer mixer)
    {
        var m = new ManualOutput();
        m.Start(mixer);
        return m;
    }
}
