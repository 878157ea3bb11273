/*
 * Checks the level's rules against worked numbers: stars, streaks, hop physics, landing windows,
 * tile layout, pickups, markers and backgrounds. Plain formulas on RunController, RunScore and
 * BallHop are called directly. The other tests first build a LevelTestWorld, a headless 60 fps
 * host with the level loaded and the tuning taken from JSON, then put the spawner, hop clock or
 * tile into a chosen state and read the result back. Game time moves only when a test steps the
 * host, so calls made between two steps see the same Time.NowAsDouble. SetLayoutState comes before
 * spawn, because spawn places the tile after the one the state names.
 */
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game;
using Xunit;
using Mirvane.Game.Level;
using Mirvane.Game.Level.Autoplay;

namespace Mirvane.Game.Tests.Level;

public sealed class LevelRuleTests
{
    /// <summary>
    /// The beat count is fullTime / jumpTime, here 100 / 1 = 100, and the stars come at 30, 60 and
    /// 100 % of it, each bound included. A zero in either time gives 0 stars, so a song without a
    /// length or tempo earns nothing however high the score.
    /// </summary>
    [Theory]
    [InlineData(0, 100f, 1f, 0)]
    [InlineData(29, 100f, 1f, 0)]
    [InlineData(30, 100f, 1f, 1)]   // exactly 30 % of the beats
    [InlineData(59, 100f, 1f, 1)]
    [InlineData(60, 100f, 1f, 2)]
    [InlineData(99, 100f, 1f, 2)]
    [InlineData(100, 100f, 1f, 3)]
    [InlineData(250, 100f, 1f, 3)]  // above the beat count still 3
    [InlineData(50, 100f, 0f, 0)]   // no beat length
    [InlineData(50, 0f, 0.5f, 0)]   // no song
    public void Stars_follow_the_share_of_beats_landed(int score, float fullTime, float jumpTime, int stars)
        => Assert.Equal(stars, RunController.StarsFor(score, fullTime, jumpTime));

    /// <summary>
    /// The sign holds the kind of streak and the size its length. A landing of the same kind moves
    /// one further from zero (3 to 4, -2 to -3); one of the other kind drops the old streak and
    /// starts at 1 or -1, not at 0.
    /// </summary>
    [Theory]
    [InlineData(0, true, 1)]
    [InlineData(3, true, 4)]
    [InlineData(3, false, -1)]   // +3 then off centre
    [InlineData(-2, true, 1)]    // −2 then a Perfect
    [InlineData(-2, false, -3)]
    [InlineData(0, false, -1)]
    public void Streak_grows_and_turns(int before, bool perfect, int after)
        => Assert.Equal(after, RunScore.NextStreak(before, perfect));

    /// <summary>
    /// The hop is a parabola that rises for T/2 and falls for T/2, so g = -8h/T². With h = 5 and T
    /// = 0.5 that is -160, and the take-off speed is 0.25 * 160 = 40.
    /// </summary>
    [Fact]
    public void One_beat_hop_at_120_bpm_has_the_documented_gravity_speed_and_peak()
    {
        const float h = 5f, T = 0.5f;
        float g = BallHop.GetGravity(h, T);
        Assert.Equal(-32f * h, g, 3);
        float v = MathF.Abs(T * 0.5f * g);
        Assert.Equal(8f * h, v, 3);
        Assert.Equal(0.25f, v / -g, 5);                       // peak after T/2
        Assert.Equal(h, v * 0.25f + 0.5f * g * 0.0625f, 3);   // at the jump height
        // GetHeight returns a negative drop, the free fall over the whole T: 0.5 * 160 * 0.25 =
        // 20. That is four times the jump height, because the real fall lasts only half as long.
        Assert.Equal(h * 4f, -BallHop.GetHeight(g, T), 3);
    }

    /// <summary>
    /// The time left for the next hop is one beat plus the offset, with T = 0.5 s. An offset of
    /// -0.1 leaves 0.4 s (0.8 T) and 0.1 leaves 0.6 s (1.2 T), both still accepted; -0.25 leaves
    /// 0.5 T and 0.3 leaves 1.6 T, both refused.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, true)]    // remaining exactly 0.8 T
    [InlineData(0.1f, true)]     // remaining exactly 1.2 T
    [InlineData(0f, true)]
    [InlineData(-0.25f, false)]  // late
    [InlineData(0.3f, false)]    // early
    public void A_landing_is_accepted_only_within_0_8_to_1_2_of_the_hop(float scheduleOffset, bool accepted)
    {
        var w = new LevelTestWorld(bpm: 120f, startTime: 0f);
        var ph = w.Hop;
        ph.Enabled = true;
        // The ball's hop was due down scheduleOffset from now (the contact comes that much early or late).
        ph.SetSchedule(w.Beat.MusicTime, 0.0, Time.NowAsDouble + scheduleOffset);
        Assert.Equal(accepted, ph.Jump());
        // An accepted landing moves the schedule on by exactly one beat, from 0 to 0.5, whatever
        // the offset was; a refused one leaves it at 0.
        Assert.Equal(accepted ? 0.5f : 0f, ph.ScheduledLanding, 5);
    }

    [Fact]
    public void Two_refused_landings_leave_the_schedule_where_it_was()
    {
        var w = new LevelTestWorld(bpm: 120f);
        var ph = w.Hop;
        // Being 0.3 s late leaves 0.2 s of the 0.5 s beat, or 0.4 T, which is under the 0.8 T
        // bound.
        ph.SetSchedule(w.Beat.MusicTime, 1.5, Time.NowAsDouble - 0.3);
        Assert.False(ph.Jump());
        Assert.False(ph.Jump());
        Assert.Equal(1.5f, ph.ScheduledLanding, 6);
        Assert.Equal(Time.NowAsDouble - 0.3, ph.NextLandingTime, 9);
    }

    [Fact]
    public void Time_scale_and_forward_speed_never_divide_by_zero()
    {
        var w = new LevelTestWorld(bpm: 120f);
        w.Hop.UpdateTimeScale(0f);
        // A scale of 0 is raised to this floor, which keeps the hop time, and the speed derived
        // from it, finite.
        Assert.Equal(0.0001f, w.Beat.HopSpeed);
        Assert.True(float.IsFinite(w.Hop.forwardSpeed));
        w.Hop.UpdateTimeScale(2f);
        // Tiles lie 9 apart and one hop covers one gap. At scale 2 the 0.5 s beat takes 0.25 s, so
        // the ball needs 9 / 0.25 = 36 units per second.
        Assert.Equal(9f / 0.25f, w.Hop.forwardSpeed, 3);
    }

    /// <summary>
    /// The beat length is 60 / bpm. The delay is the start time less one beat when the start is
    /// later than that, and the start itself when it is earlier (0.3). Only one beat is taken off,
    /// not as many as fit: 1.9 - 0.75 = 1.15, which is still longer than a beat.
    /// </summary>
    [Theory]
    [InlineData(120f, 1.0f, 0.5f, 0.5f)]
    [InlineData(120f, 0.3f, 0.5f, 0.3f)]
    [InlineData(80f, 1.9f, 0.75f, 1.15f)]
    public void Beat_length_and_music_offset_come_from_the_song(float bpm, float start, float jumpTime, float delay)
    {
        var w = new LevelTestWorld(bpm: bpm, startTime: start);
        Assert.Equal(jumpTime, w.Spawner.jumpTime, 5);
        Assert.Equal(delay, w.Spawner.delayTime, 5);
    }

    [Fact]
    public void Distance_tables_widen_by_level_and_the_widest_step_has_four_chances_in_nine()
    {
        var w = new LevelTestWorld(tuning: """{"Distance_MinMax1":"1:3","Distance_MinMax2":"2:4","Distance_Interval":10}""");
        var sp = w.Spawner;
        sp.SetLayoutState(5, layout: TileLayout.NORMAL);
        // Nine entries drawn with equal odds: 0, then the minimum to the maximum in four equal
        // steps, then the maximum three more times. The maximum therefore fills four places of
        // nine.
        Assert.Equal(new[] { 0f, 1f, 1.5f, 2f, 2.5f, 3f, 3f, 3f, 3f }, sp.GetMapPositions());
        sp.SetLayoutState(15);
        // With an interval of 10, a count of 15 falls in the second band, so the last entry is the
        // 4 of "2:4".
        Assert.Equal(4f, sp.GetMapPositions()[8]);
        sp.SetLayoutState(15, layout: TileLayout.GRID3);
        // Grid columns spread to at least the widest tile + 0.1.
        Assert.Equal(new[] { -6.1f, 0f, 6.1f }, sp.GetMapPositions());
    }

    [Fact]
    public void The_first_three_tiles_are_centred_and_the_fourth_is_at_the_widest_distance()
    {
        // Several seeds are tried because the layout is random; the rule has to hold whatever the
        // draws are.
        for (int seed = 1; seed <= 6; seed++)
        {
            var w = new LevelTestWorld(tuning: """{"Distance_MinMax1":"1:3"}""", seed: seed);
            var sp = w.Spawner;
            sp.SetLayoutState(-1, lastX: 0f);
            foreach (var b in sp.blockList) sp.spawn(b);
            // A tile that is still flying in has not reached its place, so its end position is
            // read instead of its current one.
            float X(int i) => sp.blockList[i].pj!.FlyTime > 0 ? sp.blockList[i].pj!.FlyEndPosition.X : sp.blockList[i].obj.Transform.Position.X;
            Assert.Equal(0f, X(0));
            Assert.Equal(0f, X(1));
            Assert.Equal(0f, X(2));
            // The side is left to chance, hence the absolute value; the distance is the 3 of
            // "1:3".
            Assert.Equal(3f, MathF.Abs(X(3)));
            Assert.Equal(27f, sp.blockList[3].pj!.FlyEndPosition.Z == 0 ? sp.blockList[3].obj.Transform.Position.Z : sp.blockList[3].obj.Transform.Position.Z, 3);
        }
    }

    /// <summary>
    /// A range of "3:3" leaves one 0 and eight 3s in the table, so a draw is either centred or a
    /// full step. The expected share of turns is 8/9 * 7/8 = 7/9, about 0.78, and the fixed seed
    /// makes the count repeatable.
    /// </summary>
    [Fact]
    public void Seven_times_in_eight_a_second_step_to_the_right_turns_back_left()
    {
        var w = new LevelTestWorld(tuning: """{"Distance_MinMax1":"3:3"}""", seed: 7);
        var sp = w.Spawner;
        int turned = 0, trials = 800;
        for (int i = 0; i < trials; i++)
        {
            // Each trial starts again from a tile on the right; otherwise the result of the last
            // spawn would become the starting side of the next.
            sp.SetLayoutState(10, lastX: 3f);
            var b = sp.blockList[1];
            sp.spawn(b);
            float x = b.pj!.FlyTime > 0 ? b.pj.FlyEndPosition.X : b.obj.Transform.Position.X;
            if (x < 0f) turned++;
        }
        // Every draw from the table is 0 or 3; the 3s turn back with odds 7/8 (0 appears 1/9 of the time).
        double share = turned / (double)trials;
        Assert.InRange(share, 8.0 / 9 * 7 / 8 - 0.05, 8.0 / 9 * 7 / 8 + 0.05);
    }

    [Fact]
    public void A_diamond_rate_below_two_never_shows_a_diamond()
    {
        var w = new LevelTestWorld(tuning: """{"DiamondsRate":1}""");
        var sp = w.Spawner;
        for (int i = 0; i < 300; i++)
        {
            var b = sp.blockList[i % sp.blockList.Count];
            sp.spawn(b);
            // Looked at after each spawn, since the spawner has a single diamond holder and a look
            // at the end would show only its last state.
            Assert.False(sp.diamond!.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_picked_diamond_pays_one_hides_its_gem_and_is_put_away_after_0_6_s(bool debug)
    {
        var w = new LevelTestWorld(debug: debug);
        var sounds = w.RecordSounds();
        var lines = new List<string>();
        Action<LogEntry> onLog = e => lines.Add(e.Message);
        Log.Written += onLog;
        try
        {
            var holder = w.Spawner.diamond!;
            var pickup = holder.GetComponentInChildren<DiamondPickup>(true)!;
            holder.SetActive(true);
            // The pickup sits at an offset inside its holder, so the holder is placed that much
            // away to bring the gem itself onto the ball.
            holder.Transform.Position = w.Ball.Transform.Position - pickup.Transform.LocalPosition;
            w.Host.Step(1);

            Assert.Equal(1, w.Run.Score.Diamonds);
            Assert.Contains("coins", sounds);
            Assert.False(pickup.mesh!.Enabled);
            Assert.True(pickup.effect!.IsPlaying);
            Assert.Equal(1, lines.Count(l => l == "Yo")); // logged with or without the debug flag
            w.Host.RunSeconds(0.5);
            Assert.True(holder.ActiveSelf);
            // 0.5 + 0.15 s passes the 0.6 s mark, after which the holder is hidden and the gem's
            // mesh is switched on again for the next use.
            w.Host.RunSeconds(0.15);
            Assert.False(holder.ActiveSelf);
            Assert.True(pickup.mesh.Enabled);
            Assert.Equal(1, w.Run.Score.Diamonds);
        }
        finally
        {
            // The log event is static, so a handler left on it would outlive this test and collect
            // other tests' lines.
            Log.Written -= onLog;
        }
    }

    [Fact]
    public void A_diamond_put_away_by_the_spawner_while_bursting_shows_its_gem_next_time()
    {
        var w = new LevelTestWorld();
        var holder = w.Spawner.diamond!;
        var pickup = holder.GetComponentInChildren<DiamondPickup>(true)!;
        holder.SetActive(true);
        holder.Transform.Position = w.Ball.Transform.Position - pickup.Transform.LocalPosition;
        w.Host.Step(1);
        Assert.False(pickup.mesh!.Enabled);
        holder.SetActive(false);          // e.g. a new run hides it
        // Far above the ball, so that showing the holder again does not count as a second pickup.
        holder.Transform.Position = new Vector3(0f, 50f, 0f);
        holder.SetActive(true);
        Assert.True(pickup.mesh.Enabled);
        // Longer than the 0.6 s burst: a timer that had survived the hiding would have put the
        // holder away by now.
        w.Host.RunSeconds(1);
        Assert.True(holder.ActiveSelf);   // no burst left running
    }

    [Fact]
    public void A_marker_text_slides_back_for_half_a_second_then_returns_hidden()
    {
        var w = new LevelTestWorld();
        var sounds = w.RecordSounds();
        {
            var text = w.Spawner.blockList[1].text!;
            text.GameObject.SetActive(true);
            w.Host.Step(1);
            var start = text.Transform.LocalPosition;
            text.StartHide();
            text.StartHide();                 // already hiding: nothing more
            w.Host.RunSeconds(0.25);
            // The text moves towards lower Z at 20 units per second, so 0.25 s gives about 5; the
            // range of 4 to 6 leaves room for whole frames.
            Assert.InRange(start.Z - text.Transform.LocalPosition.Z, 20f * 0.2f, 20f * 0.3f);
            Assert.True(text.GameObject.ActiveSelf);
            w.Host.RunSeconds(0.3);
            Assert.False(text.GameObject.ActiveSelf);
            Assert.Equal(start, text.Transform.LocalPosition);
            // One sound for two StartHide calls: the second call changed nothing, so it did not
            // play again either.
            Assert.Equal(1, sounds.Count(s => s == "checkPoint"));

            // Hidden by the spawner half-way: back in place when it shows again.
            text.GameObject.SetActive(true);
            text.StartHide();
            w.Host.RunSeconds(0.2);
            text.GameObject.SetActive(false);
            text.GameObject.SetActive(true);
            Assert.Equal(start, text.Transform.LocalPosition);
            Assert.False(text.IsHiding);
        }

    }

    [Fact]
    public void Marker_tiles_say_new_highscore_and_endless_mode_and_move_the_highscore_on()
    {
        var w = new LevelTestWorld(bestScore: 20);
        var sp = w.Spawner;
        // The count stands at 19, so the next spawn is tile 20, which is also the stored best
        // score.
        sp.SetLayoutState(19, endless: true);
        var a = sp.blockList[0];
        sp.spawn(a);                       // tile 20: endless marker takes the high-score place
        Assert.Equal("ENDLESS MODE", a.text!.Label!.Text);
        // Both markers want tile 20. The endless one wins and the high-score mark moves to 21, so
        // it appears on the next tile instead of being lost.
        Assert.Equal(21, sp.bestScore);
        var b = sp.blockList[1];
        sp.spawn(b);                       // tile 21
        Assert.Equal("NEW HIGHSCORE", b.text!.Label!.Text);
        Assert.Equal(sp.scaleTextSize, b.sq.Transform.LocalScale);
        var c = sp.blockList[2];
        sp.spawn(c);
        Assert.False(c.text!.GameObject.ActiveSelf);
        // A former marker tile takes the normal width again when it is placed as a plain tile.
        sp.spawn(b);
        Assert.Equal(sp.blockScale, b.sq.Transform.LocalScale);
    }

    [Fact]
    public void A_best_score_inside_the_first_batch_never_shows_new_highscore()
    {
        var w = new LevelTestWorld(bestScore: 3);
        var sp = w.Spawner;
        // The spawns go round the pool by index, so blocks are reused; the labels are read
        // afterwards, on the tile each block last became.
        for (int i = 0; i < 40; i++) sp.spawn(sp.blockList[i % sp.blockList.Count]);
        foreach (var b in sp.blockList) Assert.False(b.text!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Only the sign of the streak sets the direction. From a width of 2 the changes go to about
    /// 2.25 and 2.5, or 1.75 and 1.5; a third would give 2.75 or 1.25, outside 1.4 to 2.6, and is
    /// dropped whole rather than cut to the limit.
    /// </summary>
    [Theory]
    [InlineData(5, 1)]    // grows while the width stays below the maximum
    [InlineData(-5, -1)]
    public void Streaks_grow_or_shrink_the_tiles_by_about_the_delta_within_the_limits(int streak, int sign)
    {
        var w = new LevelTestWorld(tuning: """{"Block_DeltaSize":0.25,"Block_MaxSize":2.6,"Block_MinSize":1.4}""");
        var sp = w.Spawner;
        float before = sp.blockList[0].sq.Transform.LocalScale.X;
        sp.ChangeBlockSize(streak);
        // 30 frames are 0.5 s, well past the 0.2 s change, so the width is read at rest.
        w.Host.Step(30);
        float after = sp.blockList[0].sq.Transform.LocalScale.X;
        // About the delta: the fixed per-frame step may overshoot by one step (1/60 s of 0.2 s).
        Assert.InRange((after - before) * sign, 0.24f, 0.25f * 13f / 12f + 1e-3f);
        // A second change would cross the limit (2.25 + 0.25 ≥ 2.6 is fine, 2.5 + 0.25 is not).
        sp.ChangeBlockSize(streak);
        w.Host.Step(30);
        float third = sp.blockList[0].sq.Transform.LocalScale.X;
        sp.ChangeBlockSize(streak);
        w.Host.Step(30);
        Assert.Equal(third, sp.blockList[0].sq.Transform.LocalScale.X, 4);
    }

    [Theory]
    [InlineData(77, 0f, -10f, 0f)]
    [InlineData(1, 0f, 0f, 50f)]
    public void Fly_in_starts_away_and_ends_at_the_placed_position(int theme, float dx, float dy, float dz)
    {
        var w = new LevelTestWorld(theme: theme);
        w.Controller.ForceState(RunState.LIVE);
        var tile = w.Spawner.blockList[2];
        var end = new Vector3(1f, 0f, 18f);
        tile.obj.Transform.Position = end;
        tile.pj!.FlyEffect();
        Assert.Equal(end + new Vector3(dx, dy, dz), tile.obj.Transform.Position);
        // The tile is stepped by hand for one second in all, without the host, and must end
        // exactly on the placed position with no rounding left over.
        for (int i = 0; i < 60; i++) tile.pj.Step(1f / 60f);
        Assert.Equal(end, tile.obj.Transform.Position);
    }

    [Fact]
    public void A_moving_tile_pass_lasts_the_tuned_time_over_the_time_scale()
    {
        var w = new LevelTestWorld(tuning: """{"Block_MovingTime":0.6}""");
        w.Beat.SetHopSpeed(1.5f);
        var pj = w.Spawner.blockList[1].pj!;
        pj.Moving(true, true, false);
        // The tuned time is divided by the hop speed, 0.6 / 1.5 = 0.4, so a pass keeps pace with
        // the faster hops.
        Assert.Equal(0.4f, pj.MovingTime, 5);
        var t = w.Spawner.blockList[2];
        t.obj.Transform.Position = new Vector3(1.25f, 0f, 18f);
        t.pj!.Moving(false, true, false);
        t.pj.Step(0.1f);
        // With the first argument false the tile does not slide, and a step leaves its X as
        // placed.
        Assert.Equal(1.25f, t.obj.Transform.Position.X);
    }

    [Fact]
    public void A_bounce_runs_on_unscaled_time_while_paused()
    {
        var w = new LevelTestWorld();
        var tile = w.Spawner.blockList[1];
        tile.pj!.SinkEffect();
        Time.TimeScale = 0f;
        w.Host.Step(3);
        // Strictly between start and end: the bounce has moved on although scaled time stands
        // still.
        Assert.InRange(tile.pj.SinkTime, 0.01f, 0.99f);
        Assert.True(tile.obj.Transform.Position.Y < tile.pj.BaseY);
        // The scale is static state, so it is set back to 1 for whatever runs next.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void A_background_change_without_an_active_image_does_nothing()
    {
        var w = new LevelTestWorld();
        foreach (var bg in w.Spawner.bgsIm) bg.GameObject.SetActive(false);
        w.Spawner.SwitchBackGround();
        // With no active image there is nothing to fade from, so the switch returns before it
        // marks a transition as running.
        Assert.False(w.Spawner.onTransition);
    }

    [Fact]
    public void Tiles_already_landed_on_keep_their_darkened_colour_during_a_background_change()
    {
        var w = new LevelTestWorld();
        var sp = w.Spawner;
        var landed = sp.blockList[1];
        // The hit darkens the tile; tile 3 stays untouched and serves as the one that must take
        // the new colour.
        sp.Hit(landed, 0);
        var dark = landed.GetColor();
        var ahead = sp.blockList[3];
        sp.SwitchBackGround();
        Assert.True(sp.onTransition);
        w.Host.Step(300);
        Assert.False(sp.onTransition);
        AssertColor(dark, landed.GetColor());
        // currentBg is read after the transition, so it already names the new background.
        AssertColor(PlainLevel.TileColors[sp.currentBg], ahead.GetColor());
    }

    /// <summary>
    /// Compares to four decimals, as blended colours are not exact floats; alpha is left out.
    /// </summary>
    static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.r, actual.r, 4);
        Assert.Equal(expected.g, actual.g, 4);
        Assert.Equal(expected.b, actual.b, 4);
    }

    [Fact]
    public void Theme_6_never_changes_the_background()
    {
        var w = new LevelTestWorld(theme: 6, tuning: """{"Distance_Interval":2}""");
        w.Autoplay(8);
        // An interval of 2 means more than 10 points cross several distance bands. Without this
        // check a run that ended early would pass the two below for the wrong reason.
        Assert.True(w.Run.Score.Points > 10);
        Assert.False(w.Spawner.onTransition);
        Assert.Equal(0, w.Spawner.currentBg);
    }
}
