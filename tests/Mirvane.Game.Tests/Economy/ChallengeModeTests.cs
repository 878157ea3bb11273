using Mirvane.Engine;
using Mirvane.Game.Economy;
using Mirvane.Game.Level;
using Mirvane.Game.Level.Autoplay;
using Mirvane.Game.Screens.Home;
using Mirvane.Game.Screens.Level;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Tests.Level;
using Mirvane.Game.Tests.Screens.Shell;
using Xunit;

namespace Mirvane.Game.Tests.Economy;

/// <summary>
/// The new challenge in the whole game: the fifth song opened reaches the gate, the challenge
/// popup offers Play, and the current song's level is played with rows of two and three tiles to
/// its result, through the real launcher, the pointer and the autoplay pilot.
/// </summary>
public sealed class ChallengeModeTests
{
    static bool InLevel(ShellWorld w) => w.ActiveScene.StartsWith("Theme") && !w.Fader.IsAnimating;

    /// <summary>The home screen with four catalogue songs open (three packaged open ones and one bought earlier).</summary>
    static ShellWorld Home()
    {
        var w = new ShellWorld(levelOverlay: true);
        w.OpenHome();
        w.Game.Progress.SetOpenSong("Coral Street Lanterns.mp3", true);
        w.Seconds(0.5);
        Assert.False(w.Game.Progress.CheckNewChallenge());
        return w;
    }

    [Fact]
    public void The_fifth_song_opens_the_challenge_whose_Play_starts_a_level_with_rows_of_two_and_three_played_to_its_result()
    {
        using var w = Home();
        var gate = w.Game.Achievements.GetByType(AchievementType.UNLOCK_SONG_5)!;
        Assert.Equal(AchievementStatus.LOCK, gate.status);
        int diamonds = w.Game.Wallet.Balance;

        w.Game.Progress.SetOpenSong("Quartz Pavilion.mp3", true);
        Assert.True(w.RunUntil(() => w.Game.Screens.IsOpen<Challenge>(), 2));
        Assert.Equal(AchievementStatus.RECEIVED, gate.status);
        Assert.Equal(diamonds, w.Game.Wallet.Balance);
        var popup = w.Game.Screens.Find<Challenge>()!;
        w.Seconds(0.4);
        Assert.Equal(Localization.Get("LATER"), popup.okText!.Value);
        w.Tap(popup.playButton!);

        Assert.True(w.RunUntil(() => InLevel(w) && w.Game.CurrentRun?.Overlay is LevelOverlay { IsPreGameShown: true }, 30), w.LogText);
        var run = w.Game.CurrentRun!;
        Assert.True(run.Setup.ChallengeMode);
        // The current song is an open catalogue song: chosen as the challenge, its rows stay on.
        Assert.Equal("OPEN", run.Setup.Song!.type);
        Assert.True(run.Spawner.isNewChallenge);
        var overlay = (LevelOverlay)run.Overlay!;
        Assert.True(overlay.PreGame.challengeText.GameObject.ActiveInHierarchy);

        // The pilot's finger is the first tap, then steers.
        var pilot = new AutoplayPilot();
        bool sawGrid = false;
        Assert.True(LevelTestWorld.AutoplayUntil(w.Host, () => run, () =>
        {
            sawGrid |= run.Spawner.cloneList.Any(t => t.obj.ActiveSelf);
            return run.Score.Points >= 30;
        }, 90, pilot), $"the pilot reached {run.Score.Points}");
        Assert.True(sawGrid, "no row of two or three tiles was laid");

        // Off the path: the run ends in its result, its score stored.
        w.Host.PointerDown(new System.Numerics.Vector2(270, 700));
        w.Host.Step(1);
        w.Host.PointerMove(new System.Numerics.Vector2(540, 700));
        Assert.True(w.RunUntil(() => run.Controller.State != RunState.LIVE, 10));
        w.Host.PointerUp();
        Assert.True(w.RunUntil(() => overlay.IsContinueShown || overlay.IsGameOverShown, 10));
        if (overlay.IsContinueShown) overlay.CancelContinue();
        Assert.True(w.RunUntil(() => overlay.IsGameOverShown, 5));
        Assert.True(w.Game.Progress.GetBestScore(run.Setup.Song.path) >= 30);
    }

    [Fact]
    public void Before_the_gate_opens_the_challenge_only_says_how_many_songs_open_it_and_its_row_has_no_Play()
    {
        using var w = Home();
        var popup = w.Open<Challenge>();
        Assert.False(popup.playButton!.ActiveSelf);
        Assert.Contains("5", popup.desc!.Value);
        Assert.Equal(Localization.Get("OK"), popup.okText!.Value);
        w.Tap(popup.okButton!.GameObject);
        w.Seconds(0.5);
        Assert.False(w.Game.Screens.IsOpen<Challenge>());

        w.Tap(w.Home!.bottomButtons[HomeScreen.AchievementTab]!);
        w.Seconds(0.4);
        var rows = w.Home.contentTabs[HomeScreen.AchievementTab]!.GetComponent<AchievementList>()!.items;
        var gateRow = rows.Single(r => r.obj!.isNewChallenge);
        Assert.False(gateRow.challengeButton!.ActiveSelf);
        w.Game.Progress.SetOpenSong("Quartz Pavilion.mp3", true);
        Assert.True(w.RunUntil(() => w.Game.Screens.IsOpen<Challenge>(), 2));
        w.Seconds(0.4);
        w.Back();
        w.Seconds(0.5);
        // Closed for later: the row brings it back with its Play.
        w.Home.contentTabs[HomeScreen.AchievementTab]!.GetComponent<AchievementList>()!.Refresh();
        Assert.True(gateRow.challengeButton.ActiveSelf);
        // Down the list to the row.
        w.Host.PointerDown(new System.Numerics.Vector2(270, 700));
        for (int i = 1; i <= 20; i++)
        {
            w.Host.PointerMove(new System.Numerics.Vector2(270, 700 - 20 * i));
            w.Host.Step(1);
        }
        w.Host.PointerUp();
        w.Seconds(1);
        w.Tap(gateRow.challengeButton);
        w.Seconds(0.4);
        Assert.True(w.Game.Screens.Find<Challenge>()!.playButton!.ActiveSelf);
    }

    [Theory]
    // the gate open, chosen as the challenge: the rows laid and recorded
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]   // an open catalogue song with the gate open: single tiles
    [InlineData(false, false, false)]
    public void A_replay_records_the_rows_the_level_laid_and_plays_them_back_so(bool gate, bool chosen, bool rows)
    {
        var w = new Mirvane.Game.Tests.Screens.Level.OverlayWorld(seconds: 60f, rows: gate, challenge: chosen);
        Mirvane.Game.Level.Replays.ReplayRecorder recorder;
        using (World.Current.DeferLifecycle()) recorder = new GameObject("ReplayRecorder").AddComponent<Mirvane.Game.Level.Replays.ReplayRecorder>();
        Assert.Equal(rows, w.Run.Spawner.isNewChallenge);
        var pilot = new AutoplayPilot();
        bool sawGrid = false;
        Assert.True(w.AutoplayUntil(() =>
        {
            sawGrid |= w.Run.Spawner.cloneList.Any(t => t.obj.ActiveSelf);
            return w.Run.Score.Points >= 26;
        }, 60, pilot));
        Assert.Equal(rows, sawGrid);
        // Before: the recording said "the gate was open", and a chosen challenge on an open song played back without its rows.
        Assert.Equal(rows, recorder.Replay.NewChallenge);
        var watch = Mirvane.Game.Level.Launch.LevelRequest.Watching(recorder.Replay);
        Assert.Equal(rows, watch.ChallengeMode);
    }
}
