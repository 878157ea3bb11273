using Mirvane.Engine;
using Mirvane.Game.Level;
using Mirvane.Game.Level.Autoplay;
using Mirvane.Game.Level.Replays;
using Mirvane.Game.Tests.Screens.Level;
using Xunit;

namespace Mirvane.Game.Tests.Level;

/// <summary>A level played with a gamepad alone: A starts, the stick or the D-pad steers, Start pauses; and its replay.</summary>
public sealed class PadSteeringTests
{
    readonly record struct Landing(int Tile, long MusicTime10us, bool Perfect, int Score);

    static List<Landing> Watch(OverlayWorld w)
    {
        var list = new List<Landing>();
        w.Run.Landed += l => list.Add(new Landing(l.TileIndex, (long)Math.Round(l.MusicTime * 1e5), l.Perfect, l.Score));
        return list;
    }

    /// <summary>
    /// A player on the pad: the autoplay pilot says where the ball should go, and the pad leans
    /// the stick by how far the steering target has to travel (or, with the D-pad, holds the
    /// arrow while it is far off). Only the pad reaches the game; the pointer stays untouched.
    /// </summary>
    static bool PadUntil(OverlayWorld w, Func<bool> condition, double seconds, AutoplayPilot pilot, bool dpad)
    {
        var host = w.Host;
        int frames = (int)Math.Ceiling(seconds / host.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) { Centre(host); return true; }
            var run = w.Run;
            float dt = (float)host.FrameTime;
            pilot.Next(run, dt, Time.NowAsDouble + host.FrameTime);
            float lean = 0f;
            if (run.Controller.State == RunState.LIVE && Time.TimeScale == 1f)
            {
                var gc = run.Controller;
                float ballX = run.Ball.Transform.Position.X;
                float wanted = Math.Clamp(pilot.AimX - ballX, -gc.maxHorizontalStep, gc.maxHorizontalStep);
                float s = run.Tuning.FingerSensitivity > 0f ? run.Tuning.FingerSensitivity : 1f;
                float gain = run.Beat.HopSpeed / s * (run.Beat.Pace / 100f);
                float destination = ballX + (gain > 0f ? wanted / gain : 0f);
                float need = (destination - gc.Destination) / (gc.maxHorizontalStep * gc.keySteerShare);
                lean = dpad ? (need > 0.5f ? 1f : need < -0.5f ? -1f : 0f) : Math.Clamp(need, -1f, 1f);
            }
            if (dpad)
            {
                host.HoldPad(PadButton.DpadRight, lean > 0f);
                host.HoldPad(PadButton.DpadLeft, lean < 0f);
            }
            else
            {
                // The inverse of the game's stick curve: this lean asks for exactly that share of the keys' speed.
                float share = Math.Abs(lean);
                float x = share <= 0f ? 0f : RunController.StickDeadZone + share * (RunController.StickFullLean - RunController.StickDeadZone) + 0.004f;
                host.SetStick(lean < 0f ? -x : x, 0f);
            }
            host.Step(1);
        }
        Centre(host);
        return condition();
    }

    static void Centre(HeadlessHost host)
    {
        host.SetStick(0f, 0f);
        host.HoldPad(PadButton.DpadLeft, false);
        host.HoldPad(PadButton.DpadRight, false);
    }

    static void Pad(OverlayWorld w, PadButton button)
    {
        w.Host.PressPad(button);
        w.Host.Step(2);
    }

    static bool StartByPad(OverlayWorld w, AutoplayPilot pilot)
    {
        Assert.True(w.Host.RunUntil(() => w.Controller.IsPreGameShown && w.Controller.IsReadyForFirstTap, 600), "the pre-game panel never took a start");
        // The pilot would tap here; it only learns the run is its own to plan for. A starts it.
        pilot.Next(w.Run, (float)w.Host.FrameTime, Time.NowAsDouble + w.Host.FrameTime);
        Pad(w, PadButton.A);
        return w.Controller.State == RunState.LIVE;
    }

    [Theory]
    [InlineData(30, 0.7)]
    [InlineData(60, 0.7)]
    [InlineData(144, 0.7)]
    // A 144 fps frame is 306.25 samples: the song started a sample apart in the replay (after a
    // different count of frames before the run), and after the resume it landed 20 µs off.
    [InlineData(144, 0.5)]
    public void A_run_steered_by_the_stick_and_paused_by_Start_replays_landing_for_landing(int fps, double pauseSeconds)
    {
        var w = new OverlayWorld(fps: fps, seconds: 40f);
        ReplayRecorder recorder;
        using (World.Current.DeferLifecycle())
            recorder = new GameObject("ReplayRecorder").AddComponent<ReplayRecorder>();
        var recorded = Watch(w);
        var pilot = new AutoplayPilot();
        Assert.True(StartByPad(w, pilot), "A did not start the run");
        Assert.True(PadUntil(w, () => w.Run.Score.Points >= 10, 30, pilot, dpad: false), "the stick did not reach 10");
        Pad(w, PadButton.Start);
        Assert.True(w.Pause.IsOpen, "Start did not pause");
        w.Host.RunSeconds(pauseSeconds);
        Pad(w, PadButton.Start);
        Assert.True(PadUntil(w, () => w.Run.Score.Points >= 24 && !w.Pause.IsOpen, 30, pilot, dpad: false), "no play after the pause");
        recorder.Stop();
        var replay = Replay.FromBytes(recorder.Replay.ToBytes());
        // The stick leaned part of the way, not only full: the recorded steps are what steered.
        Assert.Contains(replay.Frames, f => Math.Abs((int)f.StickX) is > 0 and < 120);

        var back = new OverlayWorld(fps: fps, seconds: 40f);
        ReplayPlayer player;
        using (World.Current.DeferLifecycle())
        {
            player = new GameObject("ReplayPlayer").AddComponent<ReplayPlayer>();
            player.replay = replay;
            player.quitWhenDone = false;
        }
        var played = Watch(back);
        Assert.True(back.Host.RunUntil(() => player.Done, replay.Frames.Count + 10));
        Assert.Null(player.Refusal);
        Assert.True(recorded.Count >= 24, $"only {recorded.Count} landings");
        Assert.Equal(recorded, played);
    }

    [Fact]
    public void The_stick_and_the_dpad_each_play_a_whole_song_through_as_the_keys_do()
    {
        // The D-pad arrives as Left / Right: it is the keys. The stick at full lean is as fast, so
        // a player on either lands every tile of a song the pilot can play.
        foreach (bool dpad in new[] { true, false })
        {
            var w = new OverlayWorld(fps: 60, seconds: 40f);
            var landings = Watch(w);
            var pilot = new AutoplayPilot();
            Assert.True(StartByPad(w, pilot));
            bool missed = false;
            PadUntil(w, () => (missed = w.Controller.State != RunState.LIVE) || w.Run.Controller.EndlessStarted, 60, pilot, dpad);
            Assert.False(missed, $"{(dpad ? "the D-pad" : "the stick")} missed after {landings.Count} landings");
            Assert.True(landings.Count >= 60, $"{(dpad ? "the D-pad" : "the stick")}: only {landings.Count} landings");
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.15f, 0f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.55f, 0.5f)]
    [InlineData(-0.55f, -0.5f)]
    [InlineData(0.9f, 1f)]
    [InlineData(-1f, -1f)]
    public void The_stick_steers_by_its_lean_past_a_dead_zone_and_at_the_keys_speed_near_the_rim(float x, float share)
        => Assert.Equal(share, RunController.StickSteer(x), 3);
}
