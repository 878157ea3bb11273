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
    public void Live_frames_with_the_meter_on_allocate_nothing_after_the_first()
    {
        bool was = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            var w = new OverlayWorld(seconds: 20f, tuning: NoDiamonds, beforeLoad: g => g.Settings.LandingMeter = true);
            w.Host.Step(5);
            AutoplayDriver driver;
            using (World.Current.DeferLifecycle())
            {
                driver = new GameObject("Autoplay").AddComponent<AutoplayDriver>();
                driver.pilot = new AutoplayPilot(0f, 3);
                driver.quitWhenDone = false;
            }
            Assert.True(w.Host.RunUntil(() => w.Overlay.Meter.TicksShown == RunLandings.RecentCount, 60 * 60));
            Assert.True(w.Host.RunUntil(() => driver.Done || w.Controller.State != RunState.LIVE, 60 * 60));
            var r = driver.report;
            Assert.True(r.LiveFrames > 600, $"{r.LiveFrames} live frames");
            Assert.True(r.LiveFramesAllocating <= 1, $"{r.LiveFramesAllocating} of {r.LiveFrames} live frames allocated, {r.LiveBytes} bytes, at most {r.LiveBytesMax} in one");
        }
        finally { Log.ConsoleEnabled = was; }
    }
}
