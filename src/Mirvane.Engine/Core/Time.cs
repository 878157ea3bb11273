namespace Mirvane.Engine.Core;

/// <summary>
/// Frame clock of the world. Scaled time stands still at time scale 0; unscaled and real
/// time keep running. Inside a fixed step <see cref="DeltaTime"/> is the fixed step.
/// </summary>
public sealed class FrameClock
{
    internal bool inFixedStep;
    internal double elapsed, unscaledElapsed, realtime, fixedElapsed;

    /// <summary>Seconds of scaled time in this frame (the fixed step inside FixedUpdate).</summary>
    public float DeltaTime => inFixedStep ? FixedDeltaTime : FrameDelta;

    /// <summary>Scaled seconds of this frame, whatever phase is running.</summary>
    public float FrameDelta { get; internal set; }

    /// <summary>Real seconds of this frame, clamped to <see cref="MaximumDeltaTime"/>.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>0 pauses scaled time; 1 is normal speed.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds of scaled time per physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>A frame longer than this (a hitch, a debugger stop) counts as this long.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Most fixed steps run in one frame, so a slow frame cannot spiral.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 16;

    /// <summary>Seconds of scaled time since the world started.</summary>
    public double Elapsed => inFixedStep ? fixedElapsed : elapsed;

    public double UnscaledElapsed => unscaledElapsed;

    /// <summary>Seconds of real (host) time since the world started.</summary>
    public double RealtimeSinceStartup => realtime;

    public int FrameCount { get; internal set; }

    /// <summary>Frames per second the host aims at; -1 = as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public bool InFixedStep => inFixedStep;

    internal void BeginFrame(double realDelta)
    {
        realtime += realDelta;
        float unscaled = (float)Math.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = unscaled;
        FrameDelta = unscaled * TimeScale;
        unscaledElapsed += unscaled;
        elapsed += FrameDelta;
        FrameCount++;
    }
}

/// <summary>The current world's clock, for game code.</summary>
public static class Time
{
    static FrameClock C => World.Current.Clock;

    public static float DeltaTime => C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }
    public static float Now => (float)C.Elapsed;
    public static float FrameDelta => C.FrameDelta;
    public static double NowAsDouble => C.Elapsed;
    public static float UnscaledNow => (float)C.UnscaledElapsed;
    public static float RealtimeSinceStartup => (float)C.RealtimeSinceStartup;
    public static int FrameCount => C.FrameCount;
    public static int TargetFrameRate { get => C.TargetFrameRate; set => C.TargetFrameRate = value; }
}
