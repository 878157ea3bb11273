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
/// LateUpdate, the heard-position clock is brought up to date so all sources report what the
/// listener hears at that moment.
/// <para>
/// Thread rules: everything public here is for the main thread, except <see cref="Underruns"/>
/// and <see cref="IsDelivering"/>, which any thread may read. The output's own threads never
/// touch a world; they only call the <see cref="Mixer"/>.
/// </para>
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
    static long loggedUnderruns;
    static bool deliveryLogged;
    static long lastUnderrunLogTicks;

    public static AudioOutputMode Mode => output.Mode;

    /// <summary>What plays the sound: "PulseAudio", "miniaudio" (raylib's device), "silent" or "manual".</summary>
    public static string Backend => output.Backend;

    /// <summary>
    /// Seconds between a frame being mixed and being heard, as the output reports it now (for
    /// PulseAudio the server's own figure: its queue plus the sink); already taken out of every
    /// position. 0 for the silent and manual outputs.
    /// </summary>
    public static double OutputLatency => output.LatencySeconds;

    /// <summary>
    /// True once the output really delivers sound: the device started playing the stream, or a
    /// silent output (real-time or manual) runs, which delivers from the start. A run that must
    /// not start before the music is heard waits for this. Any thread.
    /// </summary>
    public static bool IsDelivering => output.IsDelivering;

    /// <summary>Times the device ran dry since the output started (each is logged). Any thread.</summary>
    public static long Underruns => output.Underruns;

    /// <summary>Frames the device takes at a time (its period) and frames mixed ahead of it; 0 when unknown.</summary>
    public static (int PeriodFrames, int QueueFrames) Buffering => output.Buffering;

    /// <summary>
    /// The moment the heard positions of this frame hold, in <see cref="System.Diagnostics.Stopwatch"/>
    /// ticks (on Linux: nanoseconds of CLOCK_MONOTONIC). A source heard at t seconds now is heard at
    /// t + (x − ClockTimestamp) / Stopwatch.Frequency × pitch at another moment x.
    /// </summary>
    public static long ClockTimestamp { get; private set; }

    /// <summary>Target latency asked of PulseAudio, in milliseconds (queue; the period is a quarter of it).</summary>
    public static double PulseTargetLatencyMs { get; set; } = 50;

    /// <summary>
    /// Chooses the output. <see cref="AudioOutputMode.Device"/> opens the sound device once and
    /// keeps it open and playing (silence when nothing plays, so it never suspends): PulseAudio
    /// when its client library and a server are there, else raylib's device; when neither opens,
    /// the silent real-time output takes over and a line is logged. Returns the mode that runs.
    /// Setting MIRVANE_AUDIO_BACKEND=miniaudio skips PulseAudio.
    /// </summary>
    public static AudioOutputMode Start(AudioOutputMode mode)
    {
        output.Dispose();
        var mixer = Mixer;
        IAudioOutput? next = null;
        if (mode == AudioOutputMode.Device)
        {
            if (Environment.GetEnvironmentVariable("MIRVANE_AUDIO_BACKEND") != "miniaudio")
                next = TryStart(new PulseOutput(PulseTargetLatencyMs, PulseTargetLatencyMs / 4), mixer);
            next ??= TryStart(new DeviceOutput(), mixer);
            if (next == null) Log.Warning("[Audio] sound device did not open; playing on the silent real-time output");
        }
        else if (mode == AudioOutputMode.Manual)
        {
            next = TryStart(new ManualOutput(), mixer);
        }
        next ??= TryStart(new RealtimeOutput(), mixer)!;
        output = next;
        clockStarted = false;
        loggedUnderruns = 0;
        deliveryLogged = next.Mode != AudioOutputMode.Device;
        if (next.Mode == AudioOutputMode.Device && !exitHooked)
        {
            // The device threads call into managed code; close them before the runtime goes away.
            exitHooked = true;
            AppDomain.CurrentDomain.ProcessExit += static (_, _) => Shutdown();
        }
        var (period, queue) = next.Buffering;
        Log.Info($"[Audio] output: {next.Mode} ({next.Backend}), {mixer.SampleRate} Hz, latency {next.LatencySeconds * 1000:0.#} ms"
            + (next.Mode == AudioOutputMode.Device ? $", period {period} frames, mixed ahead {queue} frames" : ""));
        return next.Mode;
    }

    static IAudioOutput? TryStart(IAudioOutput candidate, AudioMixer mixer)
    {
        if (candidate.Start(mixer)) return candidate;
        candidate.Dispose();
        return null;
    }

    /// <summary>Closes the device (if open) and returns to the manual output.</summary>
    public static void Shutdown()
    {
        if (output.Mode == AudioOutputMode.Manual) return;
        Start(AudioOutputMode.Manual);
    }

    /// <summary>Device callbacks so far and the largest one in frames (raylib's device only), and ms from opening to the first delivery.</summary>
    public static (long Callbacks, int MaxFrames, double FirstCallbackMs) DeviceStats => output switch
    {
        DeviceOutput d => (d.Callbacks, d.MaxCallbackFrames, d.FirstCallbackMs),
        PulseOutput p => (0, p.PeriodFrames, p.FirstDeliveryMs),
        _ => (0, 0, double.NaN),
    };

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
        double frameSeconds = world.Clock.UnscaledDeltaTime;
        output.Advance(frameSeconds);
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (output.Mode == AudioOutputMode.Manual)
            Mixer.PlayedFrames = Mixer.RenderedFrames;
        else
            Mixer.PlayedFrames = HeardClock.Follow(Mixer.PlayedFrames, output.EstimatePlayed(now), clockStarted,
                (now - lastTickTicks) / (double)System.Diagnostics.Stopwatch.Frequency, frameSeconds, Mixer.SampleRate, Mixer.RenderedFrames);
        clockStarted = true;
        lastTickTicks = now;
        ClockTimestamp = now;
        Mixer.UpdateVoices();
        if (!deliveryLogged && output.IsDelivering)
        {
            deliveryLogged = true;
            Log.Info($"[Audio] the device plays: {DeviceStats.FirstCallbackMs:0} ms after it was opened");
        }
        ReportUnderruns(now);
    }

    static void ReportUnderruns(long now)
    {
        long n = output.Underruns;
        if (n == loggedUnderruns) return;
        // At most one line a second, with the count so far.
        if (now - lastUnderrunLogTicks < System.Diagnostics.Stopwatch.Frequency) return;
        Log.Warning($"[Audio] output underrun: the device ran dry {n - loggedUnderruns} time(s), {n} since it opened");
        loggedUnderruns = n;
        lastUnderrunLogTicks = now;
    }

    static IAudioOutput StartManual(AudioMixer mixer)
    {
        var m = new ManualOutput();
        m.Start(mixer);
        return m;
    }
}
