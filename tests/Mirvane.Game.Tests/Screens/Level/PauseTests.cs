using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Level;
using Mirvane.Game.Level.Autoplay;
using Mirvane.Game.Screens.Level;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Level;

public sealed class PauseTests
{
    /// <summary>One frame of autoplay, with <paramref name="key"/> pressed in it.</summary>
    static void PilotFrame(OverlayWorld w, AutoplayPilot pilot, Key key = Key.None)
    {
        var cmd = pilot.Next(w.Run, (float)w.Host.FrameTime, Time.NowAsDouble + w.Host.FrameTime);
        if (cmd.Down) w.Host.PointerDown(cmd.Position); else w.Host.PointerUp();
        if (key != Key.None) w.Host.PressKey(key);
        w.Host.Step(1);
    }

    /// <summary>Autoplays to 8 points, pauses as <paramref name="how"/> says, waits, resumes, autoplays to 40; returns every landing.</summary>
    static (List<LandingInfo> Landings, OverlayWorld World) Play(string how)
    {
        var w = new OverlayWorld(seconds: 40f);
        var landings = new List<LandingInfo>();
        w.Run.Landed += landings.Add;
        var pilot = new AutoplayPilot();
        Assert.True(w.AutoplayUntil(() => w.Run.Score.Points >= 8, 20, pilot));
        if (how != "none")
        {
            // The frames up to the freeze are played as the run without a pause plays them.
            if (how == "focus") w.Host.Pause(true);
            else
            {
                PilotFrame(w, pilot, how == "P" ? Key.P : Key.Escape);
                // The Back key acts on its release, a frame later.
                for (int i = 0; i < 3 && !w.Pause.IsFrozen; i++) PilotFrame(w, pilot);
            }
            Assert.True(w.Pause.IsFrozen);
            Assert.Equal(0f, Time.TimeScale);
            float stopped = w.Pause.SavedMusicTime;
            Assert.False(w.Music.IsPlaying());
            w.Host.RunSeconds(2);
            if (how == "focus")
            {
                w.Host.Pause(false);           // the focus comes back: the music stays where it stopped
                w.Host.Step(1);
            }
            Assert.False(w.Music.IsPlaying());
            Assert.Equal(stopped, w.Music.GetPosition(), 4);
            Assert.Equal(8, w.Run.Score.Points);
            Assert.Equal(RunState.LIVE, w.Controller.State);

            if (how == "P") w.Key(Key.P);
            else if (how == "Back") w.Key(Key.Escape);
            else w.Key(Key.Enter);             // the panel's default button: Resume
            Assert.True(w.Pause.IsCountingDown);
            double began = Time.UnscaledNow;
            Assert.True(w.Host.RunUntil(() => !w.Pause.IsOpen, 400));
            Assert.InRange(Time.UnscaledNow - began, PausePanel.CountSeconds - 0.05, PausePanel.CountSeconds + 0.05);
            Assert.Equal(1f, Time.TimeScale);
        }
        Assert.True(w.AutoplayUntil(() => w.Run.Score.Points >= 40, 40, pilot));
        return (landings, w);
    }

    [Theory]
    [InlineData("P")]
    [InlineData("Back")]
    [InlineData("focus")]
    public void A_paused_run_plays_on_exactly_on_the_beat(string how)
    {
        var (plain, _) = Play("none");
        var (paused, w) = Play(how);
        Assert.Equal(plain.Count, paused.Count);
        for (int i = 0; i < plain.Count; i++)
        {
            var a = plain[i];
            var b = paused[i];
            Assert.Equal((a.TileIndex, a.Perfect, a.Score, a.Streak), (b.TileIndex, b.Perfect, b.Score, b.Streak));
            // The same music time at every landing after the pause as without it: the song and the ball stopped together.
            Assert.Equal(a.MusicTime, b.MusicTime, 4);
        }
        // On the beat: up to the speed-up, the landings after the pause sit on the beat grid just as those before it.
        float beat = w.Run.Beat.BeatLength, first = w.Run.Beat.FirstBeat;
        float Off(LandingInfo l) => (float)((l.MusicTime - first) / beat - Math.Round((l.MusicTime - first) / beat));
        float before = Off(paused[7]);
        // The hops follow the heard music, which the resume seeks: the landings after it may sit up to
        // half a hundredth of a beat (2.5 ms at 120 bpm) off those before it, far less than a frame.
        foreach (var l in paused.Where(l => l.Score > 8 && l.Score < w.Game.Tuning.UpSpeedScore)) Assert.InRange(Off(l) - before, -0.005f, 0.005f);
        Assert.Equal(RunState.LIVE, w.Controller.State);
    }

    [Fact]
    public void Under_autoplay_the_keys_still_pause_the_finger_rests_on_the_panel_and_play_goes_on_after_it()
    {
        var w = new OverlayWorld(seconds: 40f);
        AutoplayDriver driver;
        using (World.Current.DeferLifecycle())
        {
            driver = new GameObject("Autoplay").AddComponent<AutoplayDriver>();
            driver.pilot = new AutoplayPilot();
            driver.quitWhenDone = false;
        }
        Assert.True(w.Host.RunUntil(() => w.Run.Score.Points >= 10, 60 * 20));
        w.Key(Key.P);
        Assert.True(w.Pause.IsFrozen);
        w.Host.RunSeconds(2);
        // The pilot's finger stayed off the panel: it is still open, and nothing was pressed.
        Assert.True(w.Pause.IsOpen);
        Assert.False(w.Pause.IsCountingDown);
        Assert.False(Input.PointerHeld);
        Assert.Equal(0, w.Result.Retry);
        w.Key(Key.P);
        Assert.True(w.Host.RunUntil(() => !w.Pause.IsOpen, 400));
        Assert.True(w.Host.RunUntil(() => w.Run.Score.Points >= 30, 60 * 20));
        Assert.Equal(RunState.LIVE, w.Controller.State);
        Assert.Null(driver.report.Miss);
    }

    [Fact]
    public void Escape_or_P_outside_a_run_do_not_pause()
    {
        var w = new OverlayWorld();
        w.Key(Key.P);
        w.Key(Key.Escape);
        w.Host.Step(2);
        Assert.False(w.Pause.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
        w.Host.Pause(true);
        Assert.False(w.Pause.IsOpen);
    }

    [Fact]
    public void Escape_on_the_counting_panel_is_swallowed_and_a_lost_focus_goes_back_to_the_panel()
    {
        var w = new OverlayWorld();
        var pilot = new AutoplayPilot();
        Assert.True(w.AutoplayUntil(() => w.Run.Score.Points >= 3, 10, pilot));
        w.Key(Key.P);
        Assert.True(w.Pause.KeysHintShown);
        w.Key(Key.P);
        Assert.True(w.Pause.IsCountingDown);
        // "Esc or P to resume" stayed on screen through the 3-2-1.
        Assert.False(w.Pause.KeysHintShown);
        w.Key(Key.Escape);
        Assert.True(w.Pause.IsCountingDown);  // not home, not paused twice
        w.Host.RunSeconds(1);
        w.Host.Pause(true);
        Assert.True(w.Pause.IsOpen);
        Assert.False(w.Pause.IsCountingDown);
        Assert.True(w.Pause.KeysHintShown);
        w.Host.RunSeconds(5);
        Assert.True(w.Pause.IsFrozen);         // it waits for the player again
    }

    [Theory]
    [InlineData("R")]
    [InlineData("button")]
    public void Restart_from_the_pause_starts_the_song_over_in_the_same_scene(string how)
    {
        var w = new OverlayWorld();
        var scene = w.Host.World.ActiveScene;
        var pilot = new AutoplayPilot();
        Assert.True(w.AutoplayUntil(() => w.Run.Score.Points >= 6, 10, pilot));
        w.Key(Key.P);
        Assert.True(w.Pause.IsFrozen);
        if (how == "R") w.Key(Key.R);
        else w.Press(OverlayWorld.Find(w.Pause, "Restart"));
        w.Host.Step(1);
        Assert.False(w.Pause.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Same(scene, w.Host.World.ActiveScene);
        Assert.Equal(RunState.DIE, w.Controller.State);
        Assert.Equal(0, w.Run.Score.Points);
        Assert.True(w.Overlay.PreGame.IsShown);
        Assert.False(w.Result.IsShown);
        Assert.False(w.Offer.IsShown);
        Assert.Equal(1, w.Result.Retry);
        Assert.Equal("0", w.TopBar.scoreTextWhite.Value);
        // The new run plays from the song's start.
        pilot.Reset();
        Assert.True(w.AutoplayUntil(() => w.Run.Score.Points >= 4, 10, pilot));
        Assert.InRange(w.Music.GetPosition(), 0.5f, 3.5f);
    }

    [Fact]
    public void Home_from_the_pause_fades_to_the_home_scene()
    {
        var w = new OverlayWorld();
        SceneManager.Register("Home", _ => new GameObject("HomeScreen"));
        var pilot = new AutoplayPilot();
        Assert.True(w.AutoplayUntil(() => w.Run.Score.Points >= 3, 10, pilot));
        w.Key(Key.P);
        w.Press(OverlayWorld.Find(w.Pause, "Home"));
        w.Host.Step(2);
        Assert.Equal("Home", w.Host.World.ActiveScene.Name);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_pause_button_shows_only_during_a_run_and_pauses_it()
    {
        var w = new OverlayWorld();
        Assert.False(w.Overlay.PauseButton.ActiveSelf);
        w.Tap();
        w.Host.Step(1);
        Assert.True(w.Overlay.PauseButton.ActiveSelf);
        w.Press(w.Overlay.PauseButton);
        w.Host.Step(1);
        Assert.True(w.Pause.IsFrozen);
        Assert.False(w.Overlay.PauseButton.ActiveSelf);
    }
}
