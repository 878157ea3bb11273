using System.Diagnostics;
using Mirvane.Engine;

namespace Mirvane.Bench;

/// <summary>A real-time frame loop at a target rate over the current world (optionally drawing a raylib window).</summary>
sealed class FrameLoop(int fps = 60)
{
    readonly Stopwatch clock = Stopwatch.StartNew();
    double last;

    public double Now => clock.Elapsed.TotalSeconds;

    /// <summary>Seconds the last world frame took to run (without the wait for its slot).</summary>
    public double LastWorkSeconds { get; private set; }

    /// <summary>Waits for the next frame slot, runs one world frame, and returns the real seconds since the previous one.</summary>
    public double Frame(Action? draw = null)
    {
        double period = 1.0 / fps;
        double target = last + period;
        while (Now < target - 0.002) Thread.Sleep(1);
        while (Now < target) Thread.SpinWait(50);
        double now = Now;
        double dt = last == 0 ? period : now - last;
        last = now;
        World.Current.Frame(dt);
        LastWorkSeconds = Now - now;
        draw?.Invoke();
        return dt;
    }
}
