using System.Diagnostics;

namespace Mirvane.Engine.Audio;

/// <summary>How mixed audio leaves the engine.</summary>
public enum AudioOutputMode
{
    /// <summary>The sound device (PulseAudio, else raylib's); falls back to <see cref="RealTime"/> when it does not open.</summary>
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
/// listener hears at that moment. Mixer and output belong to the current world's app, so
/// parallel tests each hear only their own sources; the sound device itself is one per process.
/// <para>
/// Thread rules: everything public here is for the main thread (it reads the current world),
/// except that the values of <see cref="Underruns"/> and <see cref="IsDelivering"/> are kept up
/// to date by the output's threads. Those threads never touch a world; they only call the mixer
/// they were started with.
/// </para>
/// </summary>
public static class AudioEngine
{
    public const int DefaultSampleRate = 44100;

    sealed class State
    {
        public readonly AudioMixer Mixer = new(DefaultSampleRate);
        public IAudioOutput Output;
        public long LastTickTicks;
        public bool ClockDelivering; // the output delivered at the last update
        public long ClockTimestamp;
        public long LoggedUnderruns, LastUnderrunLogTicks;
        public bool DeliveryLogged = true;

        public State() => Output = StartManual(Mixer);
    }

    static State S => World.Current.App.Slots.Get(static () => new State());

    // The app that holds the sound device, closed at process exit.
    static State? deviceOwner;
    static bool exitHooked;

    /// <summary>The mixer of all sources of the current app; outputs change, the mixer and its clock stay.</summary>
    public static AudioMixer Mixer => S.Mixer;

    public static AudioOutputMode Mode => S.Output.Mode;

    /// <summary>What plays the sound: "PulseAudio", "miniaudio" (raylib's device), "silent" or "manual".</summary>
    public static string Backend => S.Output.Backend;

    /// <summary>
    /// Seconds between a frame being mixed and being heard, as the output reports it now (for
    /// PulseAudio the server's own figure: its queue plus the sink); already taken out of every
    /// position. 0 for the silent and manual outputs.
    /// </summary>
    public static double OutputLatency => S.Output.LatencySeconds;

    /// <summary>
    /// True once the output really delivers sound: the device started playing the stream, or a
    /// silent output (real-time or manual) runs, which delivers from the start. A run that must
    /// not start before the music is heard waits for this.
    /// </summary>
    public static bool IsDelivering => S.Output.IsDelivering;

    /// <summary>Times the device ran dry since the output started (each is logged, with the count).</summary>
    public static long Underruns => S.Output.Underruns;

    /// <summary>Frames the device takes at a time (its period) and frames mixed ahead of it; 0 when unknown.</summary>
    public static (int PeriodFrames, int QueueFrames) Buffering => S.Output.Buffering;

    /// <summary>
    /// The moment the heard positions of this frame hold, in <see cref="Stopwatch"/> ticks (on
    /// Linux: nanoseconds of CLOCK_MONOTONIC). A source heard at t seconds now is heard at
    /// t + (x − ClockTimestamp) / Stopwatch.Frequency × pitch at another moment x.
    /// </summary>
    public static long ClockTimestamp => S.ClockTimestamp;

    /// <summary>Target latency asked of PulseAudio, in milliseconds (queue and sink; the period is a quarter of it).</summary>
    public static double PulseTargetLatencyMs { get; set; } = 50;

    /// <summary>The PulseAudio server to use ("unix:/path/native"); null for the session's own (PULSE_SERVER or the default).</summary>
    internal static string? PulseServer { get; set; }

    /// <summary>
    /// Chooses the output. <see cref="AudioOutputMode.Device"/> opens the sound device once and
    /// keeps it open and playing (silence when nothing plays, so it never suspends): PulseAudio
    /// when its client library and a server are there, else raylib's device; when neither opens,
    /// the silent real-time output takes over and a line is logged. Returns the mode that runs.
    /// Setting MIRVANE_AUDIO_BACKEND=miniaudio skips PulseAudio.
    /// </summary>
    public static AudioOutputMode Start(AudioOutputMode mode) => Start(S, mode);

    static AudioOutputMode Start(State s, AudioOutputMode mode)
    {
        s.Output.Dispose();
        return Install(s, Open(mode, s.Mixer));
    }

    /// <summary>
    /// Starts opening the output of <paramref name="mode"/> on a worker thread, so the sound
    /// device (tens of milliseconds, more when a sink wakes up) opens while the caller opens
    /// its window; <see cref="PendingStart.Finish"/> makes it the output. Until then the manual
    /// output stays, and nothing may play: call Finish before the first frame.
    /// </summary>
    public static PendingStart StartInBackground(AudioOutputMode mode)
    {
        var s = S;
        var mixer = s.Mixer;
        return new PendingStart(s, Task.Run(() => Open(mode, mixer)));
    }

    /// <summary>An output being opened by <see cref="StartInBackground"/>.</summary>
    public sealed class PendingStart
    {
        readonly State state;
        readonly Task<IAudioOutput> opening;
        bool finished;

        internal PendingStart(object state, Task<IAudioOutput> opening)
        {
            this.state = (State)state;
            this.opening = opening;
        }

        /// <summary>Waits for the output to open and installs it (once); returns its mode.</summary>
        public AudioOutputMode Finish()
        {
            var next = opening.GetAwaiter().GetResult();
            if (finished) return next.Mode;
            finished = true;
            state.Output.Dispose();
            return Install(state, next);
        }
    }

    // Opening only touches the new output and the mixer it will pull from: safe off the main thread.
    static IAudioOutput Open(AudioOutputMode mode, AudioMixer mixer)
    {
        IAudioOutput? next = null;
        if (mode == AudioOutputMode.Device)
        {
            if (Environment.GetEnvironmentVariable("MIRVANE_AUDIO_BACKEND") != "miniaudio")
                next = TryStart(new PulseOutput(PulseTargetLatencyMs, PulseTargetLatencyMs / 4, PulseServer), mixer);
            next ??= TryStart(new DeviceOutput(), mixer);
            if (next == null) Log.Warning("[Audio] sound device did not open; playing on the silent real-time output");
        }
        else if (mode == AudioOutputMode.Manual)
        {
            next = TryStart(new ManualOutput(), mixer);
        }
        return next ?? TryStart(new RealtimeOutput(), mixer)!;
    }

    static AudioOutputMode Install(State s, IAudioOutput next)
    {
        var mixer = s.Mixer;
        s.Output = next;
        s.ClockDelivering = false;
        s.LoggedUnderruns = 0;
        s.DeliveryLogged = next.Mode != AudioOutputMode.Device;
        if (next.Mode == AudioOutputMode.Device)
        {
            deviceOwner = s;
            if (!exitHooked)
            {
                // The device threads call into managed code; close them before the runtime goes away.
                exitHooked = true;
                AppDomain.CurrentDomain.ProcessExit += static (_, _) => { if (deviceOwner is { } owner) Shutdown(owner); };
            }
        }
        else if (deviceOwner == s) deviceOwner = null;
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

    /// <summary>Runs <paramref name="output"/> in place of the current output (a test's stand-in for a device).</summary>
    internal static void Start(IAudioOutput output)
    {
        var s = S;
        s.Output.Dispose();
        output.Start(s.Mixer);
        s.Output = output;
        s.ClockDelivering = false;
        s.LoggedUnderruns = 0;
        s.DeliveryLogged = true;
    }

    /// <summary>Closes the device (if open) and returns to the manual output.</summary>
    public static void Shutdown() => Shutdown(S);

    static void Shutdown(State s)
    {
        if (s.Output.Mode == AudioOutputMode.Manual) return;
        Start(s, AudioOutputMode.Manual);
    }

    internal static DeviceOutput? Device => S.Output as DeviceOutput;

    /// <summary>Device callbacks so far and the largest one in frames (raylib's device; the period for PulseAudio), and ms from opening to the first delivery.</summary>
    public static (long Callbacks, int MaxFrames, double FirstCallbackMs) DeviceStats => S.Output switch
    {
        DeviceOutput d => (d.Callbacks, d.MaxCallbackFrames, d.FirstCallbackMs),
        PulseOutput p => (0, p.PeriodFrames, p.FirstDeliveryMs),
        _ => (0, 0, double.NaN),
    };

    // Marks a world whose frame advances the output (made once per world).
    sealed class Attachment
    {
        public Attachment(World world)
        {
            world.PostLateUpdate += Tick;
            world.Disposing += () =>
            {
                // Objects of a dropped world get no callbacks; their voices go with it.
                Mixer.Clear();
                AudioSource.ClearActive();
            };
        }
    }

    /// <summary>Hooks the current world's frame (once per world).</summary>
    /// <summary>
    /// Headless only: the next frames render from a whole sample. Headless positions are a function
    /// of the frames run, but the fraction of a sample carried from before a song started depends
    /// on how many frames came earlier (at 144 fps a frame is 306.25 samples), so a run and its
    /// replay could hear the song start a sample apart; a song started after this is not.
    /// </summary>
    public static void AlignFrameCarry()
    {
        if (S.Output is ManualOutput manual) manual.AlignToFrame();
    }

    internal static void EnsureAttached() => World.Current.Local(static w => new Attachment(w));

    /// <summary>Advances the output and the heard-position clock; called after LateUpdate.</summary>
    internal static void Tick()
    {
        var world = World.Current;
        var s = S;
        var output = s.Output;
        var mixer = s.Mixer;
        double frameSeconds = world.Clock.UnscaledDeltaTime;
        if (output.HasFailed) output = FallBackToSilence(s);
        output.Advance(frameSeconds);
        long now = Stopwatch.GetTimestamp();
        if (output.Mode == AudioOutputMode.Manual)
            mixer.PlayedFrames = mixer.RenderedFrames;
        else
            mixer.PlayedFrames = HeardClock.Follow(mixer.PlayedFrames, output.EstimatePlayed(now), output.IsDelivering && s.ClockDelivering,
                (now - s.LastTickTicks) / (double)Stopwatch.Frequency, frameSeconds, mixer.SampleRate, mixer.RenderedFrames);
        s.ClockDelivering = output.IsDelivering;
        s.LastTickTicks = now;
        s.ClockTimestamp = now;
        mixer.UpdateVoices();
        if (!s.DeliveryLogged && output.IsDelivering)
        {
            s.DeliveryLogged = true;
            Log.Info($"[Audio] the device plays: {DeviceStats.FirstCallbackMs:0} ms after it was opened");
        }
        ReportUnderruns(s, now);
    }

    // The device's server went away mid-game: the music goes on, silent, at real pace, so the run
    // and its clock keep going; the clock may jump ahead by what was queued for the lost device.
    static IAudioOutput FallBackToSilence(State s)
    {
        string lost = s.Output.Backend;
        s.Output.Dispose();
        var silent = new RealtimeOutput();
        silent.Start(s.Mixer);
        s.Output = silent;
        s.DeliveryLogged = true;
        if (deviceOwner == s) deviceOwner = null;
        Log.Warning($"[Audio] the sound device stopped ({lost} went away); playing on the silent real-time output");
        return silent;
    }

    static void ReportUnderruns(State s, long now)
    {
        long n = s.Output.Underruns;
        if (n == s.LoggedUnderruns) return;
        // At most one line a second, with the count so far.
        if (now - s.LastUnderrunLogTicks < Stopwatch.Frequency) return;
        Log.Warning($"[Audio] output underrun: the device ran dry {n - s.LoggedUnderruns} time(s), {n} since it opened");
        s.LoggedUnderruns = n;
        s.LastUnderrunLogTicks = now;
    }

    static IAudioOutput StartManual(AudioMixer mixer)
    {
        var m = new ManualOutput();
        m.Start(mixer);
        return m;
    }
}
