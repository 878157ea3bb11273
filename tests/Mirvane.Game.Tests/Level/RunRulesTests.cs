using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Level;
using Mirvane.Game.Level.Autoplay;
using Mirvane.Game.Services;
using Xunit;

namespace Mirvane.Game.Tests.Level;

/// <summary>Rules of one run that a change could shift by one without any other test noticing.</summary>
public class RunRulesTests
{
    [Theory]
    [InlineData(10, false)]   // 10 points or fewer: straight to the result
    [InlineData(11, true)]
    public void A_continue_is_offered_only_above_ten_points(int score, bool offered)
    {
        var w = new LevelTestWorld(withHud: true);
        for (int i = 0; i < score; i++) w.Run.Score.Land(true, 5);
        w.Controller.GameStop();
        Assert.Equal(offered, w.Hud!.Calls.Contains("continue"));
        Assert.Equal(!offered, w.Hud.Calls.Contains("gameover"));
    }

    [Theory]
    [InlineData(30)]   // before, tiles were placed as the collector passed them: at 30 fps one landing later than at 60
    [InlineData(60)]
    [InlineData(144)]
    public void The_speed_up_begins_at_the_landing_that_places_the_tuned_tile(int fps)
    {
        var w = new LevelTestWorld(fps: fps, seconds: 60f);
        int startedAt = -1;
        w.Run.Landed += info => { if (startedAt < 0 && w.Beat.SpeedUpStart > 0f) startedAt = info.Score; };
        Assert.True(w.AutoplayUntil(() => startedAt >= 0, 40, new AutoplayPilot()), "no speed-up");
        // "UpSpeedFromScore" 30 counts tiles placed; each landing lays the tile two behind it
        // again ahead, five places on, so the 30th is laid at the 27th landing.
        Assert.Equal(27, startedAt);
        Assert.Equal(30, w.Spawner.spawnCount);
        Assert.Equal(1f, w.Beat.HopSpeed);              // the speed rises from the next hop on
    }

    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    public void The_endless_climb_of_the_hop_speed_goes_with_the_time_not_the_frames(int fps)
    {
        // Before, each frame moved the speed on by its own length, so a lap began at another speed at another frame rate.
        var w = new LevelTestWorld(fps: fps);
        w.Beat.SetHopSpeed(1.2f);
        double from = w.Beat.Now;
        w.Beat.StartEndlessRamp(from - 0.5);   // the song's end was heard half a second ago
        Assert.Equal(1.2f, w.Beat.HopSpeedAt(from), 5);   // the climb starts where the speed was last set
        w.Host.RunSeconds(2.0);
        Assert.Equal(1.2f + 0.15f * (float)(w.Beat.Now - from), w.Beat.HopSpeed, 4);
        Assert.Equal(2.5f, w.Beat.HopSpeedAt(from + 60), 5);   // up to the endless top speed
        // A miss holds it where it is until the run goes on.
        w.Beat.HoldEndlessRamp();
        float held = w.Beat.HopSpeed;
        w.Host.RunSeconds(1.0);
        Assert.Equal(held, w.Beat.HopSpeed);
    }

    [Theory]
    [InlineData(60, 3)]
    [InlineData(59, 2)]
    [InlineData(36, 2)]
    [InlineData(35, 1)]
    public void Stars_count_the_beats_from_the_first_one_to_the_song_end(int score, int stars)
    {
        // 2.5 s to the first beat at 120 bpm: the level starts a beat early, at 2.0 s; 32 s of song.
        var w = new LevelTestWorld(bpm: 120f, startTime: 2.5f, seconds: 32f);
        Assert.Equal(2.0f, w.Beat.FirstBeat);
        Assert.Equal(30f, w.Beat.PlayableLength);
        for (int i = 0; i < score; i++) w.Run.Score.Land(true, 5);
        Assert.Equal(stars, w.Controller.GetStars());
    }

    [Fact]
    public void The_camera_closes_a_fifth_of_the_sideways_gap_per_frame_at_60_fps()
    {
        var w = new LevelTestWorld(fps: 60);
        w.Tap();
        w.Host.Step(1);
        var rig = w.Spawner.followCamera!.Transform;
        float before = rig.Position.X;
        w.Ball.MoveSideways(1f);
        w.Host.Step(1);
        // "CameraFollowSpeed" 30 / 2.5 per second of play: 12 × 1/60 of the gap to where the ball is after the frame's steering.
        float gap = w.Ball.Transform.Position.X - before;
        Assert.True(gap > 0.4f);
        Assert.Equal(before + gap * 0.2f, rig.Position.X, 3);
    }

    [Fact]
    public void The_same_seed_lays_the_same_tiles_however_many_random_numbers_the_loading_drew()
    {
        float[] Layout(int drawnBeforeLevel)
        {
            var w = new LevelTestWorld(seconds: 60f, beforeLoad: _ => { for (int i = 0; i < drawnBeforeLevel; i++) Rng.Range(0, 100); });
            var xs = new List<float>();
            var sp = w.Spawner;
            for (int i = 0; i < 120; i++)
            {
                var tile = sp.blockList[i % sp.blockList.Count];
                sp.spawn(tile);
                xs.Add(tile.obj.Transform.Position.X);
            }
            return xs.ToArray();
        }
        var a = Layout(0);
        Assert.Equal(a, Layout(37));
        Assert.Contains(a, x => x != 0f); // the comparison is not between two empty layouts
    }

    [Fact]
    public void Landing_missing_and_breaking_spare_tiles_play_their_sounds()
    {
        var w = new LevelTestWorld(seconds: 60f, grid: true);
        var sounds = w.RecordSounds();
        var pilot = new AutoplayPilot();
        // Five Perfect landings in a row grow the tiles with a thump.
        Assert.True(w.AutoplayUntil(() => w.Run.Score.Streak >= 6, 10, pilot));
        Assert.Contains("impactExtend", sounds);
        var spare = w.Spawner.cloneList[0];
        spare.obj.SetActive(true);
        w.Ball.HandleTrigger(spare.sq.GetComponent<BoxCollider>()!);
        Assert.Contains("diamond", sounds);
        w.Host.PointerDown(new Vector2(270, 700));
        w.Host.Step(1);
        w.Host.PointerMove(new Vector2(540, 700));
        Assert.True(w.StepUntilDead(5));
        Assert.Contains("die", sounds);
    }

    [Fact]
    public void A_ball_past_the_end_of_the_list_trails_the_colours_of_the_last_one()
    {
        var w = new LevelTestWorld();
        var gradients = new[] { Gradient.Of(Color.Red, Color.Red), Gradient.Of(Color.Blue, Color.Blue) };
        w.Game.Progress.ballGradient = gradients;
        Prefs.SetInt("selected_ball", 99);
        Assert.Same(gradients[1], RunSetup.Read(w.Game, 1).BallGradient);
        Prefs.SetInt("selected_ball", -3);
        Assert.Same(gradients[0], RunSetup.Read(w.Game, 1).BallGradient);
    }

    [Fact]
    public void The_level_start_marks_the_game_loaded_so_leaving_the_app_pauses_the_music()
    {
        var w = new LevelTestWorld();
        Assert.True(w.Game.Settings.gameloaded);
        w.Tap();
        w.Host.Step(10);
        Assert.True(w.Music.IsPlaying());
        w.Host.Pause(true);
        Assert.False(w.Music.IsPlaying());
        w.Host.Pause(false);
        Assert.True(w.Music.IsPlaying());
    }

    [Theory]
    [InlineData(Key.Right, 1)]
    [InlineData(Key.D, 1)]
    [InlineData(Key.Left, -1)]
    [InlineData(Key.A, -1)]
    public void Held_arrow_and_letter_keys_steer_the_ball_sideways(Key key, int direction)
    {
        var w = new LevelTestWorld();
        w.Host.PressKey(Key.Space);          // Space starts the run as a tap does
        w.Host.Step(1);
        Assert.Equal(RunState.LIVE, w.Controller.State);
        float x = w.Ball.Transform.Position.X;
        w.Host.HoldKey(key, true);
        w.Host.Step(10);
        w.Host.HoldKey(key, false);
        Assert.True((w.Ball.Transform.Position.X - x) * direction > 0.5f, $"moved {w.Ball.Transform.Position.X - x}");
        // Let go: the ball comes to rest at the target, no further.
        w.Host.Step(30);
        float rest = w.Ball.Transform.Position.X;
        w.Host.Step(10);
        Assert.Equal(rest, w.Ball.Transform.Position.X, 3);
    }

    [Fact]
    public void The_mouse_takes_over_from_the_keys_in_one_run()
    {
        var w = new LevelTestWorld();
        w.Tap();
        w.Host.Step(1);
        w.Host.HoldKey(Key.Left, true);
        w.Host.Step(10);
        w.Host.HoldKey(Key.Left, false);
        float afterKeys = w.Ball.Transform.Position.X;
        Assert.True(afterKeys < -0.5f);
        w.Host.PointerDown(new Vector2(270, 700));
        w.Host.Step(1);
        w.Host.PointerMove(new Vector2(400, 700));
        w.Host.Step(20);
        Assert.True(w.Ball.Transform.Position.X > afterKeys + 0.5f);
    }
}

public class DamagedTempoTests
{
    [Theory]
    [InlineData(float.NaN, 120f)]
    [InlineData(float.PositiveInfinity, 120f)]
    [InlineData(-5f, 120f)]
    [InlineData(0f, 120f)]
    [InlineData(5f, 20f)]
    [InlineData(1e30f, 400f)]
    [InlineData(97.5f, 97.5f)]
    public void A_song_tempo_that_cannot_be_played_is_replaced_and_the_run_still_lands(float bpm, float played)
    {
        var w = new LevelTestWorld(bpm: bpm, startTime: 0f);
        Assert.Equal(played, w.Beat.SongTempo);
        Assert.True(float.IsFinite(w.Hop.forwardSpeed) || w.Hop.forwardSpeed == 0f);
        w.Tap();
        // The first tiles stand in the middle: the unsteered ball lands on them.
        Assert.True(w.Host.RunUntil(() => w.Run.Score.Points >= 2 || w.Controller.State != RunState.LIVE, 60 * 10));
        Assert.True(w.Run.Score.Points >= 2, $"score {w.Run.Score.Points} at {played} bpm");
    }
}
