using Mirvane.Engine;
using Mirvane.Game;
using Xunit;

namespace Mirvane.Game.Tests.Level;

public sealed class AutoplayTests
{
    static RunReport Play(int fps, bool grid, float noise = 0f, float seconds = 24.3f)
    {
        var w = new LevelTestWorld(fps: fps, bpm: 128f, startTime: 0.7f, seconds: seconds, type: "LOCK", grid: grid,
            tuning: """{"UpSpeedFromScore":12,"Distance_Interval":8}""");
        AutoplayDriver driver;
        using (World.Current.DeferLifecycle())
        {
            driver = new GameObject("Autoplay").AddComponent<AutoplayDriver>();
            driver.pilot = new AutoplayPilot(noise, 3);
            driver.quitWhenDone = false;
        }
        Assert.True(w.Host.RunUntil(() => driver.Done, fps * 400));
        return driver.report;
    }

    [Theory]
    [InlineData(60, false)]
    [InlineData(144, false)]
    [InlineData(144, true)]
    public void Autoplay_lands_every_tile_on_schedule_through_two_endless_laps(int fps, bool grid)
    {
        var r = Play(fps, grid);
        Assert.Null(r.Miss);
        Assert.Equal("2 endless laps", r.EndReason);
        Assert.Equal(3, r.Stars);
        Assert.Equal(2, r.EndlessLaps);
        Assert.True(r.Landings.Count > 3 * 40);
        Assert.True(r.ScheduleErrors().Max <= 2.0, $"schedule error {r.ScheduleErrors().Max} ms");
        Assert.Contains(r.Landings, l => l.BeforeSpeedUp);
        Assert.Contains(r.Landings, l => !l.BeforeSpeedUp);
        Assert.True(r.BeatErrorsBeforeSpeedUp().Max <= 5.0, $"beat error {r.BeatErrorsBeforeSpeedUp().Max} ms");
    }

    [Theory]
    [InlineData(30, false)]
    [InlineData(60, true)]
    public void Where_the_sideways_step_per_frame_is_too_short_the_run_still_earns_3_stars_and_a_late_miss_is_explained(int fps, bool grid)
    {
        var r = Play(fps, grid);
        Assert.Equal(3, r.Stars);
        Assert.True(r.ScheduleErrors().Max <= 2.0 || r.Miss != null);
        Assert.True(r.BeatErrorsBeforeSpeedUp().Max <= 5.0);
        if (r.Miss == null) return;
        Assert.True(r.Miss.Lap >= 1, "a miss before endless mode: " + r.Miss.Reason);
        Assert.False(string.IsNullOrEmpty(r.Miss.Reason));
    }

    [Fact]
    public void Noisy_aim_breaks_perfect_streaks_and_can_miss()
    {
        var exact = Play(60, false);
        var noisy = Play(60, false, noise: 12f);
        Assert.True(exact.PerfectShare > 0.95);
        Assert.True(noisy.PerfectShare < 0.5, $"perfect share {noisy.PerfectShare}");
        Assert.Contains(noisy.Landings, l => l.Streak < 0);
    }
}
