/*
 * Plays levels in a simulated world and checks how a run moves between its states: a tap makes it
 * LIVE, landings score, a miss makes it DIE, and then comes a continue offer or the result. Input
 * is either pointer events sent to the host or an AutoplayPilot that steers, and the world
 * advances as the tests step its frames. Results are read from the score, the controller, the hop
 * schedule, the beat and the calls recorded by the HUD. The judgement tests skip the physical
 * contact: they shift the schedule to the present moment, place the ball and call HandleTrigger
 * themselves.
 */
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game;
using Xunit;
using Mirvane.Game.Audio;
using Mirvane.Game.Level;
using Mirvane.Game.Level.Autoplay;
using Mirvane.Game.Services;

namespace Mirvane.Game.Tests.Level;

public sealed class LevelFlowTests
{
    /// <summary>Collects error lines until disposed (a handler left behind would grow in every later test).</summary>
    sealed class ErrorCapture : IDisposable
    {
        /// <summary>
        /// Lines holds the messages of errors alone, All holds every entry with its level. Each
        /// list is locked on its own while it is written.
        /// </summary>
        public readonly List<string> Lines = new();
        public readonly List<(LogLevel Level, string Message)> All = new();
        /// <summary>
        /// Kept in a field so that Dispose removes the very delegate that was subscribed; a second
        /// lambda with the same body would not match it.
        /// </summary>
        readonly Action<LogEntry> handler;

        public ErrorCapture()
        {
            handler = e =>
            {
                lock (All) All.Add((e.Level, e.Message));
                if (e.Level == LogLevel.Error) lock (Lines) Lines.Add(e.Message);
            };
            Log.Written += handler;
        }

        public void Dispose() => Log.Written -= handler;
    }

    [Fact]
    public void The_first_tap_starts_the_run_the_music_and_the_first_hop()
    {
        var w = new LevelTestWorld(withHud: true);
        // DIE is also the state of a prepared run that waits for its first tap, not just of one
        // that ended in a miss.
        Assert.Equal(RunState.DIE, w.Controller.State);
        Assert.True(w.Hud!.IsGameUiShown);
        Assert.False(w.Music.IsPlaying());
        w.Hud.IsGameUiShown = true;
        w.Tap();
        Assert.Equal(RunState.LIVE, w.Controller.State);
        Assert.True(w.Music.IsPlaying());
        Assert.True(w.Hop.Enabled);
        Assert.True(w.Hop.rb!.Velocity.Y > 0f);
        // One beat at 120 bpm: 60 / 120 = 0.5 s.
        Assert.Equal(0.5f, w.Hop.ScheduledLanding, 5);
        Assert.Equal(1, Prefs.GetInt("PlayCount", 0));
        // The music starts one beat before the song's first beat (start 1.0 s, beat 0.5 s).
        Assert.InRange(w.Music.GetPosition(), 0.5f, 0.55f);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(8)] // a long frame at the tap (a hitch while pictures upload, a slow machine)
    public void The_ball_moves_forward_only_from_the_tap_so_the_first_hops_land(int fps)
    {
        var w = new LevelTestWorld(fps: fps);
        float z0 = w.Ball.Transform.Position.Z;
        // The press is sent by hand, not through Tap, so that the ball can be checked after
        // exactly one frame. At 8 fps that frame lasts 0.125 s, a quarter of a beat, and forward
        // movement counted for it would put the ball ahead of its hop.
        w.Host.PointerDown(new Vector2(270, 700));
        w.Host.Step(1);
        Assert.Equal(RunState.LIVE, w.Controller.State);
        Assert.Equal(z0, w.Ball.Transform.Position.Z, 4); // the run began at the end of this frame
        w.Host.PointerUp();
        // Leaving LIVE also ends the wait, so an early miss shows up as a wrong score below. The
        // limit of fps * 3 frames is 3 s at either rate.
        Assert.True(w.Host.RunUntil(() => w.Run.Score.Points >= 2 || w.Controller.State != RunState.LIVE, fps * 3));
        Assert.Equal(2, w.Run.Score.Points); // tiles 1 and 2 are centred
    }

    [Fact]
    public void Taps_before_the_song_is_loaded_do_nothing()
    {
        // The flag is cleared before the level loads, so the tap meets a level whose song is not
        // ready.
        var w = new LevelTestWorld(beforeLoad: g => g.Music.isReady = false);
        w.Tap();
        Assert.Equal(RunState.DIE, w.Controller.State);
    }

    [Fact]
    public void Without_steering_the_ball_lands_on_the_centred_tiles_then_misses_and_goes_to_the_result()
    {
        var w = new LevelTestWorld(withHud: true);
        w.Tap();
        Assert.True(w.StepUntilDead(10));
        Assert.Equal(2, w.Run.Score.Points);          // tiles 1 and 2 are centred, tile 3 is off to a side
        Assert.Contains("miss", w.Hud!.Calls);
        // The miss is reported to the HUD first; the choice between continue and result is checked
        // once this time has passed.
        w.Host.RunSeconds(2.2);
        Assert.Contains("gameover", w.Hud.Calls);     // 10 points or fewer: no continue offer
        Assert.DoesNotContain("continue", w.Hud.Calls);
        Assert.False(w.Ball.GameObject.ActiveSelf);
        Assert.False(w.Hop.Enabled);
    }

    [Fact]
    public void A_landing_off_the_schedule_is_refused_and_scores_nothing()
    {
        using var capture = new ErrorCapture();
        var errors = capture.Lines;
        var w = new LevelTestWorld();
        w.Tap();
        w.Host.RunUntil(() => w.Run.Score.Points == 1, 200);
        // Shift the schedule so the coming landing looks 0.3 s late.
        w.Hop.ShiftSchedule(-0.3);
        // A refused landing must leave the streak alone too, neither extending nor breaking it.
        // The ball gets no new hop from it, so the run ends.
        int streak = w.Run.Score.Streak;
        Assert.True(w.StepUntilDead(5));
        Assert.Equal(1, w.Run.Score.Points);
        Assert.Equal(streak, w.Run.Score.Streak);
        // Only the start of the message is compared, because measured values follow it.
        Assert.Contains(errors, e => e.StartsWith("Mirvane Physical2.Jump (num2 < jumpTimeNow * 0.8f) num2:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_miss_after_eleven_points_offers_a_continue_and_the_continue_plays_on_from_the_saved_music_time()
    {
        var w = new LevelTestWorld(withHud: true, seconds: 40f);
        var pilot = new AutoplayPilot();
        // Twelve points lie above the limit of 10, up to which a miss goes straight to the result.
        Assert.True(w.AutoplayUntil(() => w.Run.Score.Points >= 12, 20, pilot));
        // Let go and drag far to the right: the ball leaves the path.
        w.Host.PointerDown(new Vector2(270, 700));
        // The press gets a frame of its own, so the move after it counts as a drag from x 270.
        w.Host.Step(1);
        w.Host.PointerMove(new Vector2(540, 700));
        Assert.True(w.StepUntilDead(5));
        w.Host.PointerUp();
        int score = w.Run.Score.Points;
        w.Host.RunSeconds(2.2);
        Assert.Contains("continue", w.Hud!.Calls);
        Assert.DoesNotContain("gameover", w.Hud.Calls);
        // Both values are read before GameContinue, to compare the resumed run with the one that
        // was lost.
        float saved = w.Spawner.savedMusicTime;
        float ts = w.Beat.HopSpeed;

        w.Controller.GameContinue(PlayCost.Diamonds);
        Assert.Equal(1, w.Controller.ContinueCount);
        // GameContinue only prepares: the run waits in DIE until the next tap, which the pilot
        // makes below.
        Assert.Equal(RunState.DIE, w.Controller.State);
        Assert.True(w.Hud.IsGameUiShown);
        Assert.True(w.Ball.GameObject.ActiveSelf);
        // A continue lays the tiles in a straight line at x 0, in front of the ball.
        foreach (var b in w.Spawner.blockList) Assert.Equal(0f, b.obj.Transform.Position.X);

        // The pilot's state belongs to the run that ended, so it is cleared before it plays the
        // resumed one.
        pilot.Reset();
        // Kept short so that the music position can be compared with the saved time before the
        // song has moved far on.
        w.Autoplay(0.05, pilot);
        Assert.Equal(RunState.LIVE, w.Controller.State);
        Assert.InRange(w.Music.GetPosition(), saved, saved + 0.1f);
        Assert.Equal(ts, w.Beat.HopSpeed);          // a continue keeps the speed reached
        w.Autoplay(3, pilot);
        Assert.Equal(RunState.LIVE, w.Controller.State);
        // The score carries on from before the miss. Three seconds hold about six beats of 0.5 s,
        // so four more points leave some room.
        Assert.True(w.Run.Score.Points >= score + 4);

        // A second miss: no continue left, so the result.
        w.Host.PointerDown(new Vector2(270, 700));
        w.Host.Step(1);
        w.Host.PointerMove(new Vector2(0, 700));
        Assert.True(w.StepUntilDead(5));
        w.Host.PointerUp();
        w.Host.RunSeconds(2.2);
        Assert.Contains("gameover", w.Hud.Calls);
    }

    [Fact]
    public void The_song_end_starts_endless_mode_and_the_laps_restart_the_song_at_the_speed_reached()
    {
        using var capture = new ErrorCapture();
        var errors = capture.Lines;
        // A length off the beat grid: the song ends between two landings.
        var w = new LevelTestWorld(seconds: 8.2f);
        var pilot = new AutoplayPilot();
        Assert.True(w.AutoplayUntil(() => w.Hop.SongRestarts >= 2, 60, pilot));
        // Lap 1 begins with endless mode itself and each restart of the song adds one, so two
        // restarts give lap 3.
        Assert.Equal(3, w.Hop.EndlessLap);
        Assert.Equal(RunState.LIVE, w.Controller.State);
        Assert.True(w.Controller.EndlessStarted);
        // Each lap logs its line as a note; it was an error in every endless lap of normal play.
        const string lapLine = "Mirvane Physics2.SetEndlessMode endlessMode:";
        // Comparing the whole sequence checks the number of lines as well as their level: one for
        // each of the two restarts.
        Assert.Equal(new[] { LogLevel.Info, LogLevel.Info }, capture.All.Where(e => e.Message.StartsWith(lapLine, StringComparison.Ordinal)).Select(e => e.Level));
        Assert.DoesNotContain(errors, e => e.StartsWith(lapLine, StringComparison.Ordinal));
        Assert.True(w.Beat.LapStartSpeed > 1f);
        Assert.True(w.Beat.Pace > w.Beat.SongTempo);
        // The ball is drawn smaller than its base size in endless mode.
        Assert.True(w.Ball.Transform.LocalScale.X < w.Ball.BaseScale.X);
        w.Autoplay(2, pilot);
        Assert.Equal(RunState.LIVE, w.Controller.State);
    }

    [Fact]
    public void A_replay_prepares_with_the_tempo_and_time_scale_of_the_first_prepare()
    {
        var w = new LevelTestWorld(seconds: 6.2f);
        var pilot = new AutoplayPilot();
        // Waiting for a pace above 130 makes sure that tempo and speed have left their starting
        // values of 120 and 1, so the checks after GamePrepare show a real return.
        Assert.True(w.AutoplayUntil(() => w.Controller.EndlessStarted && w.Beat.Pace > 130f, 30, pilot));
        Assert.True(w.Beat.HopSpeed > 1f);
        w.Host.PointerDown(new Vector2(270, 700));
        w.Host.Step(1);
        w.Host.PointerMove(new Vector2(540, 700));
        Assert.True(w.StepUntilDead(5));
        w.Host.PointerUp();
        w.Host.RunSeconds(2.2);
        w.Controller.GamePrepare();
        Assert.Equal(0, w.Run.Score.Points);
        // Compared exactly: the raised values have to be set back, with nothing left over from the
        // endless laps.
        Assert.Equal(120f, w.Beat.Pace);
        Assert.Equal(1f, w.Beat.HopSpeed);
        Assert.Equal(0, w.Hop.EndlessLap);
        Assert.False(w.Controller.EndlessStarted);
        pilot.Reset();
        w.Autoplay(3, pilot);
        Assert.Equal(RunState.LIVE, w.Controller.State);
        Assert.True(w.Run.Score.Points >= 5);
    }

    [Fact]
    public void Moving_the_finger_while_paused_does_not_move_the_ball()
    {
        var w = new LevelTestWorld();
        w.Tap();
        w.Host.PointerDown(new Vector2(270, 700));
        w.Host.Step(1);
        // The time scale is static, so it is set back to 1 further down.
        Time.TimeScale = 0f;
        float x = w.Ball.Transform.Position.X;
        w.Host.PointerMove(new Vector2(500, 700));
        w.Host.Step(5);
        Assert.Equal(x, w.Ball.Transform.Position.X);
        Time.TimeScale = 1f;
        w.Host.Step(2);
        // No new move is sent after the pause. The finger is still held at x 500, and the ball
        // follows it once time runs again.
        Assert.True(w.Ball.Transform.Position.X > x);
    }

    [Fact]
    public void Contacts_before_the_first_tap_neither_score_nor_kill()
    {
        var w = new LevelTestWorld();
        var square = w.Spawner.blockList[1].sq.GetComponent<BoxCollider>()!;
        // Called directly, as if the ball had touched tile 1 while the run still waits for its
        // tap.
        w.Ball.HandleTrigger(square);
        Assert.Equal(0, w.Run.Score.Points);
        // Well below the path, where a ball in a live run would count as a miss.
        w.Ball.Transform.Position = new Vector3(0f, -4f, 0f);
        w.Host.Step(10);
        Assert.Equal(RunState.DIE, w.Controller.State);
    }

    [Theory]
    [InlineData(0.02f, true)]    // exactly the Perfect size off centre
    [InlineData(0.021f, false)]
    public void The_perfect_judgement_takes_the_distance_from_the_tile_centre(float offset, bool perfect)
    {
        var w = new LevelTestWorld();
        w.Tap();
        w.Host.RunUntil(() => w.Run.Score.Points == 1, 200);
        // From a streak of 2, a perfect landing counts on to 3, while an off-centre one turns it
        // into -1.
        w.Run.Score.SetStreak(2);
        var landings = new List<LandingInfo>();
        w.Run.Landed += landings.Add;
        var tile = w.Spawner.blockList[2];
        var sq = tile.sq.GetComponent<BoxCollider>()!;
        // At the scheduled moment, just off the centre.
        w.Host.RunUntil(() => Time.Now >= w.Hop.NextLandingTime - 0.05f, 100);
        // Moves the due time to this moment, so the timing check passes and the distance alone
        // decides. With a landing due at 2.00 s and the time at 1.96 s, the shift is -0.04 s.
        w.Hop.ShiftSchedule(Time.NowAsDouble - w.Hop.NextLandingTime);
        var p = w.Ball.Transform.Position;
        w.Ball.Transform.Position = new Vector3(tile.sq.Transform.Position.X + offset, p.Y, p.Z);
        w.Ball.HandleTrigger(sq);
        // The point is given in both cases; only the streak and the Perfect flag depend on the
        // distance.
        Assert.Equal(2, w.Run.Score.Points);
        Assert.Equal(perfect ? 3 : -1, w.Run.Score.Streak);
        // Single also checks that the contact raised exactly one landing.
        Assert.Equal(perfect, landings.Single().Perfect);
    }

    [Fact]
    public void The_fifth_off_centre_landing_shrinks_the_tiles_once_and_resets_the_streak()
    {
        var w = new LevelTestWorld();
        w.Tap();
        w.Host.RunUntil(() => w.Run.Score.Points == 1, 200);
        float width = w.Spawner.blockList[0].sq.Transform.LocalScale.X;
        // A negative streak counts off-centre landings in a row, so -4 makes the next one the
        // fifth.
        w.Run.Score.SetStreak(-4);
        var sq = w.Spawner.blockList[2].sq.GetComponent<BoxCollider>()!;
        w.Host.RunUntil(() => Time.Now >= w.Hop.NextLandingTime - 0.05f, 100);
        w.Hop.ShiftSchedule(Time.NowAsDouble - w.Hop.NextLandingTime);
        var p = w.Ball.Transform.Position;
        // Half a unit aside is far outside the Perfect size of 0.02, as tile 2 is centred at x 0.
        w.Ball.Transform.Position = new Vector3(0.5f, p.Y, p.Z);
        w.Ball.HandleTrigger(sq);
        Assert.Equal(0, w.Run.Score.Streak);
        // The new width is measured after some frames, which gives the shrinking time to show.
        w.Host.Step(20);
        // Tile 0 is measured although the ball touched tile 2: the shrink reaches tiles other than
        // the one landed on.
        Assert.True(w.Spawner.blockList[0].sq.Transform.LocalScale.X < width - 0.2f);
    }
}
