using Mirvane.Engine;
using Mirvane.Game;
using Xunit;
using Mirvane.Game.Level.Autoplay;

namespace Mirvane.Game.Tests.Level;

public sealed class AutoplayTests
{
    const string ShortPhases = """{"UpSpeedFromScore":12,"Distance_Interval":8}""";

    static RunReport Play(int fps, bool grid, float noise = 0f, float seconds = 24.3f, float bpm = 128f, string tuning = ShortPhases, int theme = 1, bool themed = false,
        Action<LevelTestWorld>? watch = null, Action<AutoplayDriver>? configure = null)
    {
        var w = new LevelTestWorld(fps: fps, bpm: bpm, startTime: 0.7f, seconds: seconds, type: "LOCK", grid: grid, tuning: tuning, theme: theme, themedScene: themed);
        watch?.Invoke(w);
        // A player taps once the level is up, not in the frames that start the scene.
        w.Host.Step(5);
        AutoplayDriver driver;
        using (World.Current.DeferLifecycle())
        {
            driver = new GameObject("Autoplay").AddComponent<AutoplayDriver>();
            driver.pilot = new AutoplayPilot(noise, 3);
            driver.quitWhenDone = false;
            configure?.Invoke(driver);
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

    // Before: the endless ball shrank its contact sphere too, so it touched down up to 2 ms after its hop
    // was due; at 1000 fps the steering had moved it on by then and it fell through the tile.
    [Theory]
    [InlineData(60)]
    [InlineData(1000)]
    public void Endless_landings_come_on_schedule_at_any_frame_rate(int fps)
    {
        var r = Play(fps, false);
        Assert.Null(r.Miss);
        Assert.Equal("2 endless laps", r.EndReason);
        var endless = r.Landings.Where(l => l.Lap >= 1).ToList();
        Assert.True(endless.Count > 40);
        Assert.True(endless.Max(l => Math.Abs(l.LateMs)) < 0.01, $"an endless landing {endless.Max(l => Math.Abs(l.LateMs))} ms off its hop");
        Assert.All(endless, l => Assert.True(l.Perfect));
    }

    // Before: a report that could not be written was logged and the run still exited 0.
    [Fact]
    public void A_report_that_cannot_be_written_makes_the_run_exit_nonzero_with_a_reason()
    {
        var blocker = Path.GetTempFileName();
        try
        {
            Application.ResetQuit();
            Play(60, false, seconds: 4f, configure: d =>
            {
                d.reportPath = Path.Combine(blocker, "run.json"); // a folder inside a file: cannot be made
                d.quitWhenDone = true;
            });
            Assert.Equal(1, Application.ExitCode);
            Assert.True(Application.QuitRequested);
        }
        finally { File.Delete(blocker); }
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

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    public void At_the_fastest_catalogue_tempo_every_tile_of_the_song_is_reached(int fps)
    {
        // The shipped distance ranges, phase by phase, with the speed-up near its top at the song's end.
        var r = Play(fps, false, bpm: 190f, seconds: 40f);
        Assert.Equal(3, r.Stars);
        Assert.True(r.Miss == null || r.Miss.Lap >= 1, "a miss in the song: " + r.Miss?.Reason);
        Assert.DoesNotContain(r.Landings, l => l.Lap == 0 && l.Edge);
        Assert.True(r.Landings.Where(l => l.Lap == 0).Max(l => l.TimeScale) > 1.15f);
    }

    [Fact]
    public void Where_tiles_lie_further_apart_than_one_hop_reaches_the_pilot_lands_each_on_its_near_side()
    {
        // 190 bpm at 30 fps: 9 frames a hop, 4.5 units of reach; the tiles swing 5.2 from side to side.
        var r = Play(30, false, bpm: 190f, seconds: 12f, tuning: """{"Distance_MinMax1":"2.6:2.6","Distance_Interval":1000,"UpSpeedFromScore":1000}""");
        Assert.Null(r.Miss);
        var wide = r.Landings.Where(l => l.Score > 4 && Math.Abs(l.Offset) > 0.1f).ToList();
        Assert.True(wide.Count > 10, $"{wide.Count} off-centre landings");
        Assert.DoesNotContain(r.Landings, l => l.Edge);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, true)]
    [InlineData(7, true)]
    public void Live_frames_allocate_nothing_after_the_first(int theme, bool themed)
    {
        // Diamonds, sliding tiles in the endless laps, landing bursts, recycled tiles and scenery,
        // marker texts, and the log line and fade-in of each lap restart all come up in this run.
        bool was = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            var r = Play(60, false, theme: theme, themed: themed, tuning: """{"UpSpeedFromScore":12,"Distance_Interval":8,"DiamondsRate":2}""");
            Assert.Equal(2, r.EndlessLaps);
            Assert.True(r.LiveFrames > 3000);
            // One frame may carry what the game does once at boot and this test process does in play
            // (classes first touched, the first passes over a scene just loaded); none repeats.
            Assert.True(r.LiveFramesAllocating <= 1, $"{r.LiveFramesAllocating} of {r.LiveFrames} live frames allocated, {r.LiveBytes} bytes, at most {r.LiveBytesMax} in one");
        }
        finally { Log.ConsoleEnabled = was; }
    }

    [Fact]
    public void The_landings_and_the_rules_come_out_the_same_at_30_60_and_144_fps()
    {
        // Before, the speed-up began a landing later at 30 fps than at 60, a landing's music time
        // was the frame's before it, and the endless climb went by frames: the runs drifted apart.
        var runs = new[] { 30, 60, 144 }.Select(fps =>
        {
            int markerTile = -1, speedUpAt = -1;
            var r = Play(fps, false, watch: w => w.Run.Landed += info =>
            {
                if (speedUpAt < 0 && w.Beat.SpeedUpBegun) speedUpAt = info.Score;
                var tile = info.TileIndex >= 0 ? w.Spawner.blockList[info.TileIndex] : null;
                if (markerTile < 0 && tile?.text?.Label?.Text == "ENDLESS MODE") markerTile = tile.pathIndex;
            });
            return (Report: r, Marker: markerTile, SpeedUp: speedUpAt);
        }).ToArray();
        var reference = runs[1];
        Assert.True(reference.Marker > 0 && reference.SpeedUp > 0);
        Assert.Contains(reference.Report.Landings, l => l.TimeScale > 1f && l.Lap >= 2);
        foreach (var run in runs)
        {
            var r = run.Report;
            Assert.Equal("2 endless laps", r.EndReason);
            Assert.Equal(reference.SpeedUp, run.SpeedUp);
            Assert.Equal(reference.Marker, run.Marker);
            Assert.Equal(reference.Report.Landings.Count, r.Landings.Count);
            for (int i = 0; i < r.Landings.Count; i++)
            {
                var a = reference.Report.Landings[i];
                var b = r.Landings[i];
                Assert.Equal((a.Tile, a.Score, a.Lap), (b.Tile, b.Score, b.Lap));
                // An edge contact (the ball steered onto the tile's edge) comes later by its geometry.
                if (!a.Edge && !b.Edge) Assert.True(Math.Abs(a.MusicTime - b.MusicTime) <= 0.0005, $"landing {i}: {a.MusicTime} against {b.MusicTime}");
            }
        }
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
