/*
 * Checks how a player's tap latency is measured, judged and applied. The first class feeds
 * computed tap times straight into LatencyCalibration, so the offset, jitter and strays behind
 * each result are known. The second opens the calibration screen inside a HomeWorld, taps along
 * with its click track by stepping frames, and reads the outcome from the settings, the stored
 * preference and the BeatClock. Open has to run before TapAlong, which takes its timing from the
 * screen's click source.
 */
using Mirvane.Engine;
using Mirvane.Game.Audio;
using Mirvane.Game.Content;
using Mirvane.Game.Level;
using Mirvane.Game.Screens.Home;
using Mirvane.Game.Tests.Content;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Home;

public class LatencyCalibrationTests
{
    const double Beat = 0.6;

    /// <summary>Tap times for <paramref name="n"/> clicks: each at its click plus the offset plus a Gaussian jitter, a few stray ones mixed in.</summary>
    static IEnumerable<double> Taps(int n, double offset, double jitter, int seed, int strays = 0)
    {
        var rng = new Random(seed);
        for (int i = 0; i < n; i++)
        {
            // NextDouble can return 0 but not 1, so 1 minus it stays above 0 and the logarithm
            // below is finite.
            double u1 = 1.0 - rng.NextDouble(), u2 = rng.NextDouble();
            double gauss = Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2);
            // Clicks start at the third beat: with no offset or jitter the first tap falls at 3 *
            // 0.6 = 1.8 s.
            double t = (i + 3) * Beat + offset + gauss * jitter;
            // The strays are the first taps, pushed alternately late and early. With an offset of
            // 120 ms a late one lands near 0.28 s, just under the half beat of 0.3 s where the
            // next click would become the nearer one.
            if (i < strays) t += (i % 2 == 0 ? 0.16 : -0.14);
            yield return t;
        }
    }

    [Theory]
    // offset ms, jitter ms, stray taps, kept
    [InlineData(40, 8, 0, true)]
    [InlineData(-35, 10, 0, true)]
    [InlineData(120, 12, 3, true)]
    [InlineData(0, 5, 0, true)]
    [InlineData(40, 60, 0, false)]
    [InlineData(-20, 80, 0, false)]
    public void The_median_finds_the_offset_and_a_wide_spread_is_refused(int offsetMs, int jitterMs, int strays, bool kept)
    {
        // Several seeds keep the verdict from resting on one lucky draw.
        foreach (int seed in new[] { 1, 2, 3, 4, 5 })
        {
            var c = new LatencyCalibration(Beat);
            foreach (var t in Taps(LatencyCalibration.RequiredTaps, offsetMs / 1000.0, jitterMs / 1000.0, seed, strays)) c.AddTap(t);
            Assert.True(c.IsComplete);
            Assert.Equal(kept, c.IsSteady);
            if (kept)
            {
                // The tolerance scales with the jitter: 40 ms with 8 ms of jitter accepts a median
                // from 33.6 to 46.4 ms and a spread from 2.4 to 16 ms.
                Assert.InRange(c.Median * 1000.0, offsetMs - jitterMs * 0.8, offsetMs + jitterMs * 0.8);
                Assert.InRange(c.Spread * 1000.0, jitterMs * 0.3, jitterMs * 2.0);
            }
        }
    }

    [Fact]
    public void A_tap_counts_against_the_nearest_click_whichever_side_it_falls()
    {
        var c = new LatencyCalibration(Beat);
        Assert.Equal(0.05, c.AddTap(10 * Beat + 0.05), 9);
        Assert.Equal(-0.05, c.AddTap(11 * Beat - 0.05), 9);
        // Close to the tie point: the tap is at 6.91 s, 0.29 s before click 12 (7.2 s) and 0.31 s
        // after click 11 (6.6 s), so it must count as early.
        Assert.Equal(-0.29, c.AddTap(12 * Beat - 0.29), 9);
        Assert.False(c.IsComplete);
        Assert.False(c.IsSteady);
    }

    [Fact]
    public void Fewer_than_24_taps_give_no_result_however_steady()
    {
        var c = new LatencyCalibration(Beat);
        foreach (var t in Taps(LatencyCalibration.RequiredTaps - 1, 0.03, 0.001, 7)) c.AddTap(t);
        Assert.False(c.IsSteady);
        // The tap that completes the count comes many beats after the others, so a pause between
        // taps must not spoil the result.
        c.AddTap(40 * Beat + 0.03);
        Assert.True(c.IsSteady);
    }
}

/// <summary>The calibration screen driven by keys and the pointer against its click track (headless: the track's heard position is the frames run).</summary>
public class CalibrationScreenTests
{
    /// <summary>
    /// Reaches the screen as a player would, through the settings tab and its audio offset row. The
    /// 0.4 s run comes before the lookup by name, and a popup that is not there makes the helper
    /// throw.
    /// </summary>
    static CalibrationScreen Open(HomeWorld w)
    {
        w.Tap(w.BottomButton(HomeScreen.SettingsTab));
        var settings = w.Home.contentTabs[HomeScreen.SettingsTab]!;
        w.Tap(settings.Transform.Find("AudioOffset")!);
        w.Host.RunSeconds(0.4);
        return GameObject.Find(SettingsScreen.CalibrationPopup)!.GetComponent<CalibrationScreen>()!;
    }

    /// <summary>Waits for each click, then taps <paramref name="offset"/> seconds after it (plus a jitter drawn per tap).</summary>
    static void TapAlong(HomeWorld w, CalibrationScreen screen, int taps, double offset, double jitter, int seed, bool pointer = false)
    {
        var rng = new Random(seed);
        var src = screen.clickSource!;
        double beat = ClickTrack.BeatSeconds(CalibrationScreen.Bpm);
        for (int i = 0; i < taps; i++)
        {
            // The next click after now, and when this tap is due.
            double now = src.Time;
            // Rounds down to the last click and adds one. With a beat of 0.6 s and now at 1.3 s,
            // floor(2.17) + 1 = 3 gives 1.8 s. A time exactly on a click moves on to the following
            // one.
            double click = (Math.Floor(now / beat) + 1) * beat;
            // The jitter here is uniform within plus or minus the given value, not Gaussian as in
            // Taps.
            double due = click + offset + (rng.NextDouble() * 2.0 - 1.0) * jitter;
            double length = src.Clip!.Length;
            while (Unwrapped(src.Time, now, length) < due) w.Host.Step();
            if (pointer) w.Tap(screen.pad!);
            else
            {
                w.Host.PressKey(Key.Space);
                w.Host.Step();
            }
        }
    }

    /// <summary>
    /// Keeps time rising when the heard position jumps back past the end of the clip. With a length
    /// of 10 s and a start of 9.8 s, a reading of 0.1 s becomes 10.1 s. Without it the wait for a
    /// due time beyond the end would not finish. The half second margin keeps a small step
    /// backwards from counting as a wrap.
    /// </summary>
    static double Unwrapped(double t, double start, double length) => t < start - 0.5 ? t + length : t;

    [Fact]
    public void Steady_taps_set_the_players_offset_which_the_beat_clock_then_takes_off_the_music()
    {
        using var w = new HomeWorld(new[] { GameFixture.Song("a.mp3", "OPEN") });
        var screen = Open(w);
        Assert.True(screen.clickSource!.IsPlaying);
        TapAlong(w, screen, LatencyCalibration.RequiredTaps, 0.060, 0.004, 1);
        Assert.True(screen.IsFinished);
        Assert.True(screen.Calibration.IsSteady, $"spread {screen.Calibration.Spread}");
        // Taps are seen on the frame after they are due (at most one 60 Hz frame late).
        float offset = w.Game.Settings.PlayerLatencyOffset;
        Assert.InRange(offset, 0.058f, 0.060f + 1f / 60f + 0.002f);
        // The fallback of 0 lies outside the range just checked, so this passes only if the offset
        // was really written to the preferences.
        Assert.Equal(offset, Prefs.GetFloat(AppSettings.PlayerLatencyKey, 0f));

        var clock = new BeatClock(w.Game.Music, w.Game.Tuning, null, w.Game.Settings);
        Assert.Equal(w.Game.Tuning.FixLatency + offset, clock.LatencyOffset, 5);
        Assert.Equal(w.Game.Music.GetPosition() - clock.LatencyOffset, clock.MusicTime, 5);

        // More taps after the result do nothing until Try again.
        int count = screen.Calibration.Count;
        w.Host.PressKey(Key.Space);
        w.Host.Step();
        Assert.Equal(count, screen.Calibration.Count);
    }

    [Fact]
    public void Uneven_taps_are_refused_and_the_stored_offset_stays()
    {
        using var w = new HomeWorld(new[] { GameFixture.Song("a.mp3", "OPEN") }, before: h => h.Game.Settings.PlayerLatencyOffset = 0.02f);
        var screen = Open(w);
        // Jitter of up to 120 ms either way is far wider than the 4 ms of the steady test. Tapping
        // the pad also covers the pointer path, which that test leaves out.
        TapAlong(w, screen, LatencyCalibration.RequiredTaps, 0.05, 0.12, 2, pointer: true);
        Assert.True(screen.IsFinished);
        Assert.False(screen.Calibration.IsSteady);
        Assert.Equal(0.02f, w.Game.Settings.PlayerLatencyOffset);
        Assert.Contains("uneven", screen.statusText!.Value, StringComparison.OrdinalIgnoreCase);

        // Try again starts a fresh count.
        w.Tap(screen.Transform.Find("Window/TryAgain")!);
        Assert.False(screen.IsFinished);
        Assert.Equal(0, screen.Calibration.Count);
    }

    [Fact]
    public void Nudges_move_the_offset_by_five_milliseconds_reset_clears_it_and_closing_gives_the_music_back()
    {
        using var w = new HomeWorld(new[] { GameFixture.Song("a.mp3", "OPEN") });
        var screen = Open(w);
        w.Tap(screen.Transform.Find("Window/Later")!);
        w.Tap(screen.Transform.Find("Window/Later")!);
        w.Tap(screen.Transform.Find("Window/Earlier")!);
        // Two steps later and one earlier leave a single step of +5 ms.
        Assert.Equal(0.005f, w.Game.Settings.PlayerLatencyOffset, 5);
        Assert.Equal("+5 ms", screen.currentText!.Value);
        // Buttons are not taps.
        Assert.Equal(0, screen.Calibration.Count);
        w.Tap(screen.Transform.Find("Window/Reset")!);
        Assert.Equal(0f, w.Game.Settings.PlayerLatencyOffset);

        w.Host.PressKey(Key.Escape);
        w.Host.Step(2);
        // Checked after two frames, before the popup's closing time has run, so the clicks must
        // stop at once rather than when the object goes.
        Assert.False(screen.clickSource!.IsPlaying);
        w.Host.RunSeconds(0.4);
        Assert.Null(GameObject.Find(SettingsScreen.CalibrationPopup));
    }

    [Theory]
    [InlineData(0.8f, 0.5f)]
    [InlineData(-2f, -0.5f)]
    [InlineData(float.NaN, 0f)]
    public void The_stored_offset_is_held_to_half_a_second_either_way(float asked, float kept)
    {
        using var f = new GameFixture();
        f.Game.Settings.PlayerLatencyOffset = asked;
        Assert.Equal(kept, f.Game.Settings.PlayerLatencyOffset);
        // The fallback of 99 matches none of the expected values, so a missing key fails. NaN
        // needs its own case because it passes through an ordinary clamp unchanged.
        Assert.Equal(kept, Prefs.GetFloat(AppSettings.PlayerLatencyKey, 99f));
    }
}
