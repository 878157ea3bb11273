using Xunit;

namespace Mirvane.Engine.Tests.Audio;

/// <summary>The smoothing of the heard position between device reports.</summary>
public sealed class HeardClockTests
{
    const int Rate = 44100;
    const double Frame = 1 / 60.0;

    /// <summary>Runs the clock over frames of exactly <see cref="Frame"/> against reports made by <paramref name="report"/> (seconds → frames).</summary>
    static List<double> Run(int frames, Func<double, double> report, double rendered = double.MaxValue)
    {
        var seen = new List<double>();
        double clock = 0;
        for (int i = 0; i < frames; i++)
        {
            double t = i * Frame;
            clock = HeardClock.Follow(clock, report(t), i > 0, Frame, Frame, Rate, (long)Math.Min(rendered, long.MaxValue));
            seen.Add(clock);
        }
        return seen;
    }

    [Fact]
    public void Report_jitter_is_smoothed_away_and_the_clock_keeps_the_true_pace()
    {
        // Reports come in device periods: a staircase of 10 ms steps around the true position.
        double Stair(double t) => Math.Floor(t * 100) / 100 * Rate + 441 * 0.5;
        var seen = Run(600, Stair);
        double worstStep = 0;
        for (int i = 120; i < seen.Count; i++)
            worstStep = Math.Max(worstStep, Math.Abs(seen[i] - seen[i - 1] - Frame * Rate));
        // Raw reports step by 0 or 441+ frames per 735-frame video frame; the clock stays near 735.
        Assert.True(worstStep < 120, $"step error {worstStep} frames");
        Assert.InRange(seen[^1] - (599 * Frame) * Rate, -441, 441);
    }

    [Fact]
    public void A_stall_holds_the_clock_and_it_never_runs_backwards()
    {
        // Playback stops between 2 s and 2.5 s (an underrun), then goes on from where it was.
        double Stalled(double t) => (t < 2 ? t : t < 2.5 ? 2 : t - 0.5) * Rate;
        var seen = Run(300, Stalled);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], $"went back at frame {i}");
        Assert.InRange(seen[(int)(2.4 / Frame)], 1.9 * Rate, 2.1 * Rate);
        Assert.InRange(seen[^1], (299 * Frame - 0.5) * Rate - 100, (299 * Frame - 0.5) * Rate + 100);
    }

    [Fact]
    public void A_jump_of_more_than_two_frames_is_taken_at_once()
    {
        // The device skipped ahead by 80 ms at 1 s.
        double Jumped(double t) => (t < 1 ? t : t + 0.08) * Rate;
        var seen = Run(120, Jumped);
        int at = (int)Math.Ceiling(1 / Frame);
        Assert.InRange(seen[at] - at * Frame * Rate, 0.07 * Rate, 0.09 * Rate);
    }

    [Fact]
    public void The_clock_never_passes_what_was_mixed()
    {
        var seen = Run(60, t => t * Rate + 5000, rendered: 10_000);
        Assert.All(seen, v => Assert.True(v <= 10_000));
        Assert.Equal(10_000, seen[^1]);
    }
}
