namespace Mirvane.Engine.Hosting;

/// <summary>One frame that reached the screen: its number, and when it began and was presented (Stopwatch ticks).</summary>
public readonly record struct PresentedFrame(int Frame, long Started, long Presented);

/// <summary>
/// When the host's frames begin and reach the screen, on the system's monotonic clock
/// (<see cref="System.Diagnostics.Stopwatch"/> ticks: on Linux nanoseconds of CLOCK_MONOTONIC),
/// so game code can line up what it shows with what is heard. A windowed host reports both; a
/// headless one neither (the values stay 0: nothing is shown and its time is simulated).
/// </summary>
public static class FrameTiming
{
    sealed class State
    {
        public long Start;
        public PresentedFrame Last;
    }

    static State S => World.Current.Local(static _ => new State());

    /// <summary>When the current frame began (its input was read and its time step measured); 0 without a window.</summary>
    public static long FrameStart => S.Start;

    /// <summary>The last frame presented; <c>Frame</c> is 0 before the first one (and always without a window).</summary>
    public static PresentedFrame LastPresented => S.Last;

    /// <summary>The host is about to run a frame that it began at <paramref name="ticks"/>.</summary>
    internal static void BeginFrame(long ticks) => S.Start = ticks;

    /// <summary>The host has just presented the current frame.</summary>
    internal static void MarkPresented(long ticks)
    {
        var s = S;
        s.Last = new PresentedFrame(Time.FrameCount, s.Start, ticks);
    }
}
