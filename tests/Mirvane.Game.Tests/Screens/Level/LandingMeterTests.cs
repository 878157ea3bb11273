using Mirvane.Engine;
using Mirvane.Game.Level;
using Mirvane.Game.Level.Autoplay;
using Mirvane.Game.Screens.Level;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Level;

public sealed class LandingMeterTests
{
    const string NoDiamonds = """{"DiamondsRate":10000}""";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_meter_shows_the_last_landings_in_play_only_while_the_setting_is_on(bool on)
    {
        var w = new OverlayWorld(tuning: NoDiamonds, beforeLoad: g => g.Settings.LandingMeter = on);
        var meter = w.Overlay.Meter;
        w.Host.Step(2);
        Assert.False(meter.IsShown);                       // the pre-game panel: no run yet
        var pilot = new AutoplayPilot();
        Assert.True(w.AutoplayUntil(() => w.Run.Score.Points >= 5, 60, pilot));
        w.Host.Step(1);
        Assert.Equal(on, meter.IsShown);
        if (on) Assert.Equal(5, meter.TicksShown);
        Assert.True(w.AutoplayUntil(() => w.Run.Score.Points >= 20, 60, pilot));
        w.Host.Step(1);
        if (on) Assert.Equal(RunLandings.RecentCount, meter.TicksShown);   // the last twelve, not the whole run
        w.PlayThenMiss(22, pilot);
        w.Host.Step(1);
        Assert.False(meter.IsShown);                       // gone with the run
    }

    [Fact]
    public void The_setting_is_read_from_the_preferences_at_the_next_start()
    {
        var w = new OverlayWorld(tuning: NoDiamonds, beforeLoad: _ => Prefs.SetInt("landing_meter", 1));
        Assert.True(w.Game.Settings.LandingMeter);
        Assert.True(w.AutoplayUntil(() => w.Run.Score.Points >= 2, 60, new AutoplayPilot()));
        w.Host.Step(1);
        Assert.True(w.Overlay.Meter.IsShown);
    }

    // The meter redraws at each landing; it must not cost the run's frames any garbage (they allocate nothing today).
    // Before: the meter's ticks took the HUD canvas past the 64 laid-out objects its list started with, and the list grew mid-run.
    [Fact]
    public void Live_frames_with_the_meter_on_allocate_nothing_after_the_first_landing()
    {
        bool was = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            var w = new OverlayWorld(seconds: 20f, tuning: NoDiamonds, beforeLoad: g => g.Settings.LandingMeter = true);
            var pilot = new AutoplayPilot(0f, 3);
            // The first landing is in: what is done once at a run's start is behind (classes first touched, the first passes over the scene).
            Assert.True(w.AutoplayUntil(() => w.Run.Score.Points >= 1, 60, pilot));
            // Each frame as the game runs it (the pilot's finger set before, outside the count).
            int live = 0, allocating = 0;
            long bytes = 0, most = 0;
            while (w.Controller.State == RunState.LIVE && live < 60 * 60)
            {
                var cmd = pilot.Next(w.Run, (float)w.Host.FrameTime, Time.NowAsDouble + w.Host.FrameTime);
                if (cmd.Down) w.Host.PointerDown(cmd.Position); else w.Host.PointerUp();
                long before = GC.GetAllocatedBytesForCurrentThread();
                w.Host.Step(1);
                long frame = GC.GetAllocatedBytesForCurrentThread() - before;
                live++;
                if (frame <= 0) continue;
                allocating++;
                bytes += frame;
                most = Math.Max(most, frame);
            }
            Assert.True(live > 1500, $"{live} live frames");
            Assert.Equal(RunLandings.RecentCount, w.Overlay.Meter.TicksShown);
            Assert.True(allocating == 0, $"{allocating} of {live} live frames allocated, {bytes} bytes, at most {most} in one");
        }
        finally { Log.ConsoleEnabled = was; }
    }
}
