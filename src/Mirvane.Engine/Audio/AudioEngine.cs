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
/// Mixer and output belong to the current world's app, so parallel tests each hear only their
/// own sources; the sound device itself is one per process.
/// </summary>
public static class AudioEngine
{
    public const int DefaultSampleRate = 44100;

    sealed class State
    {
        public readonly AudioMixer Mixer = new(DefaultSampleRate);
        public IAudioOutput Output;
        public long LastTickTicks;
        public bool ClockStarted;

        public State() => Output = StartManual(Mixer);
    }

    static State S => World.Current.App.Slots.Get(static () => new State());

    // The app that holds the sound device, closed at process exit.
    static State? deviceOwner;
    static bool exitHooked;

    /// <summary>The mixer of all sources of the current app; outputs change, the mixer and its clock stay.</summary>
    public static AudioMixer Mixer => S.Mixer;

    public static AudioOutputMode Mode => S.Output.Mode;

    /// <summary>Seconds between a frame being mixed and being heard, compensated in every position.</summary>
    public static double OutputLatency => S.Output.LatencySeconds;

    /// <summary>
    /// Chooses the output. <see cref="AudioOutputMode.Device"/> opens the sound device once and
    /// keeps it open; when it cannot open, the silent real-time output takes over and a line is
    /// logged. Returns the mode that actually runs.
    /// </summary>
    public static AudioOutputMode Start(AudioOutputMode mode) => Start(S, mode);

    static AudioOutputMode Start(State s, AudioOutputMode mode)
    {
        s.Output.Dispose();
        var mixer = s.Mixer;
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
        s.Output = next;
        s.ClockStarted = false;
        if (next.Mode == AudioOutputMode.Device)
        {
            deviceOwner = s;
            if (!exitHooked)
            {
                // The device thread calls into managed code; close it before the runtime goes away.
                exitHooked = true;
                AppDomain.CurrentDomain.ProcessExit += static (_, _) => { if (deviceOwner is { } owner) Shutdown(owner); };
            }
        }
        else if (deviceOwner == s) deviceOwner = null;
        Log.Info($"[Audio] output: {next.Mode}, {mixer.SampleRate} Hz, latency {next.LatencySeconds * 1000:0.#} ms");
        return next.Mode;
    }

    /// <summary>Closes the device (if open) and returns to the manual output.</summary>
    public static void Shutdown() => Shutdown(S);

    static void Shutdown(State s)
    {
        if (s.Output.Mode == AudioOutputMode.Manual) return;
        Start(s, AudioOutputMode.Manual);
    }

    internal static DeviceOutput? Device => S.Output as DeviceOutput;

    /// <summary>Device callbacks so far and the largest one in frames (0, 0 without the device).</summary>
    public static (long Callbacks, int MaxFrames, double FirstCallbackMs) DeviceStats
        => S.Output is DeviceOutput d ? (d.Callbacks, d.MaxCallbackFrames, d.FirstCallbackMs) : (0, 0, double.NaN);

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
    internal static void EnsureAttached() => World.Current.Local(static w => new Attachment(w));

    /// <summary>Advances the output and the heard-position clock; called after LateUpdate.</summary>
    internal static void Tick()
    {
        var world = World.Current;
        var s = S;
        var output = s.Output;
        var mixer = s.Mixer;
        output.Advance(world.Clock.UnscaledDeltaTime);
        long now = Stopwatch.GetTimestamp();
        if (output.Mode == AudioOutputMode.Manual)
        {
            mixer.PlayedFrames = mixer.RenderedFrames;
        }
        else
        {
            double raw = output.EstimatePlayed(now);
            double smoothed = mixer.PlayedFrames;
            if (!s.ClockStarted)
            {
                // A newly opened output reports its own latency behind the frames already heard;
                // hold the clock there until the output catches up.
                smoothed = Math.Max(raw, mixer.PlayedFrames);
                s.ClockStarted = true;
            }
            else
            {
                double predicted = smoothed + (now - s.LastTickTicks) / (double)Stopwatch.Frequency * mixer.SampleRate;
                double error = raw - predicted;
                // Follow the output gently; jump only when far off (a stall or a hitch).
                smoothed = Math.Abs(error) > 0.05 * mixer.SampleRate ? raw : predicted + error * 0.1;
                smoothed = Math.Max(smoothed, mixer.PlayedFrames);
            }
            mixer.PlayedFrames = Math.Min(smoothed, mixer.RenderedFrames);
        }
        s.LastTickTicks = now;
        mixer.UpdateVoices();
    }

    static IAudioOutput StartManual(AudioMixer mixer)
    {
        var m = new ManualOutput();
        m.Start(mixer);
        return m;
    }
}
