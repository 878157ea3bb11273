/*
 * Plays the level from start to finish through OverlayWorld, which feeds taps, keys and pointer
 * events into a running game and steps its frames, then checks which overlay is up, the run state,
 * the saved progress and the time scale. Each test builds its own world, but SceneManager and Time
 * are static, so what one world leaves there can outlive it. Tests that end at home call
 * RegisterHome after building the world and before the step that leaves the level. Input is
 * usually followed by a frame or more, since several effects show only once the game has stepped.
 */
using Mirvane.Engine;
using Mirvane.Game.Level;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Level;

public sealed class PlayerFlowTests
{
    /// <summary>
    /// One bare object is enough here, because the tests look only at the name of the active scene
    /// after going home.
    /// </summary>
    static void RegisterHome() => SceneManager.Register("Home", _ => new GameObject("HomeScreen"));

    [Fact]
    public void A_player_dies_continues_declines_sees_the_result_replays_and_goes_home_in_one_program()
    {
        // 100 diamonds cover the continue, which costs 20 and so leaves the 80 checked below.
        var w = new OverlayWorld(diamonds: 100, seconds: 60f);
        RegisterHome();
        var scene = w.Host.World.ActiveScene;

        // A miss at 12: the offer; the diamonds pay for a continue.
        w.PlayThenMiss(12);
        w.WaitForRunEnd();
        Assert.True(w.Offer.IsShown);
        w.Press(OverlayWorld.Find(w.Offer, "ContinueButtonDiamond"));
        Assert.Equal(80, w.Game.Progress.GetDiamonds());

        // Played on from 12; a miss at 20 with the continue used: the result.
        w.PlayThenMiss(20);
        w.WaitForRunEnd();
        Assert.True(w.Result.IsShown);
        Assert.False(w.Offer.IsShown);
        // The continue keeps the score: the run went on from 12 to 20, and 20 is what gets stored.
        Assert.Equal(20, w.Game.Progress.GetBestScore(w.Song.path));
        // The score text counts up for about a second, so reading it at once would find a smaller
        // number than 20.
        w.Host.RunSeconds(1.2);
        Assert.Equal("20", w.Result.scoreText.Value);

        Assert.False(w.TopBar.scoreGroup.ActiveSelf);
        Assert.False(w.TopBar.diamondContainer.ActiveSelf);

        // Replay: the same scene, a fresh run whose miss is offered a continue again; declined.
        w.Press(OverlayWorld.Find(w.Result, "Replay"));
        // The same scene object shows that Replay restarts the run in place instead of loading the
        // level again.
        Assert.Same(scene, w.Host.World.ActiveScene);
        Assert.True(w.TopBar.scoreGroup.ActiveSelf);
        Assert.True(w.TopBar.diamondContainer.ActiveSelf);   // the result hid the bar; a new run brings it back
        w.PlayThenMiss(12);
        w.WaitForRunEnd();
        Assert.True(w.Offer.IsShown);
        w.Press(OverlayWorld.Find(w.Offer, "Cancel"));
        Assert.True(w.Result.IsShown);
        // This run ended at 12, which must not replace the stored 20.
        Assert.Equal(20, w.Game.Progress.GetBestScore(w.Song.path));

        // Home.
        w.Press(OverlayWorld.Find(w.Result, "Menu"));
        w.Host.Step(2);
        Assert.Equal("Home", w.Host.World.ActiveScene.Name);
        Assert.Null(w.Game.CurrentRun);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_score_counts_up_in_about_a_second()
    {
        var w = new OverlayWorld();
        w.PlayThenMiss(9);
        w.WaitForRunEnd();
        Assert.True(w.Result.IsShown);
        var shown = new List<string>();
        // 90 frames leave room after the count, which should end after about 60.
        for (int i = 0; i < 90; i++)
        {
            w.Host.Step(1);
            shown.Add(w.Result.scoreText.Value);
        }
        // Guards against the final score being shown straight away: after 11 frames it must still
        // be counting.
        Assert.NotEqual("9", shown[10]);
        int reached = shown.IndexOf("9");
        // Entry i is the text after i + 1 frames, so 50 to 62 means 51 to 63 frames, about a
        // second at 60 frames a second. If 9 never appears, IndexOf gives -1 and the range check
        // fails.
        Assert.InRange(reached, 50, 62);
        // Equal to its own sorted copy, so the number may repeat from frame to frame but never
        // drops.
        Assert.Equal(shown.Select(int.Parse).OrderBy(n => n), shown.Select(int.Parse));
    }

    [Fact]
    public void The_Back_key_on_the_result_goes_home_and_in_the_pre_game_panel_too()
    {
        var w = new OverlayWorld();
        RegisterHome();
        w.PlayThenMiss(3);
        w.WaitForRunEnd();
        w.Key(Key.Escape);
        w.Host.Step(1);
        Assert.Equal("Home", w.Host.World.ActiveScene.Name);

        // A second world, left without a tap, so that Escape meets the pre-game panel instead of
        // the result.
        var again = new OverlayWorld();
        RegisterHome();
        Assert.True(again.Overlay.PreGame.IsShown);
        again.Key(Key.Escape);
        again.Host.Step(1);
        Assert.Equal("Home", again.Host.World.ActiveScene.Name);
    }

    [Fact]
    public void A_tap_on_an_ad_or_the_consent_form_over_the_level_does_not_start_the_run()
    {
        var w = new OverlayWorld();
        w.Ads.IsShowingFullScreen = true;     // the first start's consent form, say
        w.Tap();
        w.Key(Key.Space);
        // DIE is also the state before a run has started, so it shows that neither the tap nor the
        // key got through.
        Assert.Equal(RunState.DIE, w.Controller.State);
        w.Ads.IsShowingFullScreen = false;
        w.Tap();
        Assert.Equal(RunState.LIVE, w.Controller.State);
    }

    [Fact]
    public void Until_the_sound_delivers_the_panel_says_it_is_getting_ready_and_takes_no_tap()
    {
        bool delivers = false;
        var w = new OverlayWorld();
        // The lambda reads the local variable on each call, so setting it to true later is enough
        // to let the sound deliver.
        w.Run.SoundDelivers = () => delivers;
        w.Host.Step(1);
        Assert.Equal(Localization.Get("LOADING").ToUpperInvariant(), w.Overlay.PreGame.tapText.Value);
        w.Tap();
        Assert.Equal(RunState.DIE, w.Controller.State);
        delivers = true;
        w.Host.Step(1);
        Assert.Equal(Localization.Get("TAP_TO_PLAY").ToUpperInvariant(), w.Overlay.PreGame.tapText.Value);
        w.Tap();
        Assert.Equal(RunState.LIVE, w.Controller.State);
    }

    [Fact]
    public void Leaving_the_level_while_paused_leaves_time_running()
    {
        var w = new OverlayWorld();
        RegisterHome();
        w.Tap();
        w.Host.RunSeconds(0.3);
        w.Key(Key.P);
        Assert.Equal(0f, Time.TimeScale);
        // Loads the scene directly with the pause still open, so leaving the level has to restore
        // the time scale itself; otherwise home would stand still at 0.
        SceneManager.LoadScene("Home");
        w.Host.Step(2);
        Assert.Equal("Home", w.Host.World.ActiveScene.Name);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_tutorial_pause_of_a_lifted_finger_resumes_on_the_next_touch()
    {
        var w = new OverlayWorld(tutorial: true);
        w.Host.PointerDown(new System.Numerics.Vector2(270, 700));
        w.Host.Step(1);
        Assert.Equal(RunState.LIVE, w.Controller.State);
        w.Host.Step(10);                       // the ball is in the air
        w.Host.PointerUp();
        w.Host.Step(2);
        Assert.True(w.Overlay.TutorialPause.IsShown);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(w.Pause.IsOpen);          // the tutorial's own pause, not the desktop one
        // A second passes while time is stopped; the music check at the end would show it if the
        // song had moved on meanwhile.
        w.Host.RunSeconds(1);
        w.Host.PointerDown(new System.Numerics.Vector2(270, 700));
        w.Host.Step(1);
        Assert.False(w.Overlay.TutorialPause.IsShown);
        Assert.Equal(1f, Time.TimeScale);
        // Compared to one decimal place, because a frame has already run since the touch.
        Assert.Equal(w.Controller.PauseTime, w.Music.GetPosition(), 1);
    }

    [Fact]
    public void The_tutorial_pause_countdown_shows_2_then_1_a_real_second_apart_then_plays_on_fading_in()
    {
        var w = new OverlayWorld(tutorial: true);
        w.Host.PointerDown(new System.Numerics.Vector2(270, 700));
        w.Host.Step(1);
        w.Host.Step(10);
        w.Host.PointerUp();
        w.Host.Step(2);
        var pause = w.Overlay.TutorialPause;
        Assert.True(pause.IsShown);
        Assert.True(w.Game.Pause.IsHeld(Mirvane.Game.Services.PauseReason.Tutorial));
        // Taken before the countdown, as the reference for where the music must pick up again.
        float stopped = w.Controller.PauseTime;

        w.Key(Key.Enter);                      // the countdown button
        Assert.True(pause.CountdownText.GameObject.ActiveSelf);
        Assert.False(pause.PauseText.GameObject.ActiveSelf);
        var shown = new List<string>();
        // Stops when the panel closes, or after 180 frames so that a stuck countdown fails the
        // test instead of hanging it.
        for (int i = 0; i < 3 * 60 && pause.IsShown; i++)
        {
            // Keeps a text only when it differs from the last one, which reduces some two seconds
            // of frames to the sequence 2, 1, 0.
            if (shown.Count == 0 || shown[^1] != pause.CountdownText.Value) shown.Add(pause.CountdownText.Value);
            Assert.Equal(0f, Time.TimeScale);  // still paused while it counts
            w.Host.Step(1);
        }
        Assert.Equal(new[] { "2", "1", "0" }, shown);
        Assert.False(pause.IsShown);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(w.Music.IsPlaying());
        // Music stopped at 5.00 s, for example, must now be between 4.95 and 5.10 s: neither
        // restarted nor run on during the countdown.
        Assert.InRange(w.Music.GetPosition(), stopped - 0.05f, stopped + 0.1f);
        // A one-second fade in: quiet at first, full after the second.
        Assert.True(w.Music.GetVolume() < 0.5f);
        w.Host.RunSeconds(1.1);
        Assert.Equal(1f, w.Music.GetVolume(), 2);
    }
}
