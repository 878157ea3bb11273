/*
 * Exercises goals from counting to payout: an AchievementObj works out its progress from stored
 * scores, songs, balls, themes and counters, moves from LOCK to UNLOCK when the target is met, and
 * becomes RECEIVED when its reward is claimed. The first tests build records by hand, two of them
 * over the data of Fixture. The later ones drive the home screen or a played run, where the game's
 * own records in Achievements are evaluated, shown in rows and popups, and paid into the Wallet.
 * The status is stored in Prefs under achie_ plus the type name, where several tests read it back.
 */
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Economy;
using Mirvane.Game.Level;
using Mirvane.Game.Screens.Home;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Tests.Content;
using Mirvane.Game.Tests.Screens.Home;
using Mirvane.Game.Tests.Screens.Level;
using Xunit;

namespace Mirvane.Game.Tests.Economy;

public class AchievementTests
{
    /// <summary>
    /// Three catalogue songs: a (open, best 120, 3 stars), b (open, best 240, 2 stars), c (locked);
    /// counters perfect 7, retry 50, revive 3, top place 1; balls 0, 1, 2 owned; themes 0 and 3 owned.
    /// </summary>
    static GameFixture Fixture()
    {
        var fx = new GameFixture();
        fx.Catalogue(new[] { GameFixture.Song("a.mp3", "OPEN"), GameFixture.Song("b.mp3", "OPEN"), GameFixture.Song("c.mp3", "LOCK", 30) });
        var p = fx.Game.Progress;
        p.SetBestScore(120, "a.mp3"); p.SetBestStars(3, "a.mp3");
        p.SetBestScore(240, "b.mp3"); p.SetBestStars(2, "b.mp3");
        p.SetPerfectRecord(7);
        Prefs.SetInt("retry", 50);
        Prefs.SetInt("revive", 3);
        Prefs.SetInt("istop1", 1);
        // Ball 0 counts as owned without being opened here, which makes the three of the
        // UNLOCK_BALL_5 rows.
        p.SetOpenBall(1, false); p.SetOpenBall(2, false);
        Prefs.SetString("themes", ",3,");
        return fx;
    }

    /// <summary>
    /// Progress stops at the target: the best score is 240 but SCORE_100 reports 100. The STARS
    /// rows count songs with three stars, not stars, so song a gives 1 and b with its two gives
    /// none. The target comes from the value argument, not from the name, as UNLOCK_BALL_5 with 3
    /// shows. A target left at 0 is not met by progress 0.
    /// </summary>
    [Theory]
    // type, target (0: worked out), the target kept, progress, status
    [InlineData("SCORE_100", 100, 100, 100, "UNLOCK")]
    [InlineData("SCORE_250", 250, 250, 240, "LOCK")]
    [InlineData("STARS_1", 1, 1, 1, "UNLOCK")]
    [InlineData("STARS_10", 10, 10, 1, "LOCK")]          // more than the catalogue holds: never reached
    [InlineData("STARS_ALL", 0, 3, 1, "LOCK")]           // the catalogue's size, kept
    [InlineData("UNLOCK_SONG_10", 10, 10, 2, "LOCK")]
    [InlineData("UNLOCK_SONG_ALL", 0, 3, 2, "LOCK")]
    [InlineData("PERFECT_10", 10, 10, 7, "LOCK")]
    [InlineData("RETRY_50", 50, 50, 50, "UNLOCK")]
    [InlineData("RETRY_100", 100, 100, 50, "LOCK")]
    [InlineData("REVIVE_20", 20, 20, 3, "LOCK")]
    [InlineData("HIGHEST_SCORE", 1, 1, 1, "UNLOCK")]
    [InlineData("UNLOCK_BALL_5", 5, 5, 3, "LOCK")]
    [InlineData("UNLOCK_BALL_5", 3, 3, 3, "UNLOCK")]
    [InlineData("UNLOCK_THEME_2", 2, 2, 2, "UNLOCK")]
    [InlineData("UNLOCK_THEME_ALL", 0, 5, 3, "LOCK")]           // 0, 3 and the default theme
    [InlineData("UNLOCK_THEME_ALL", 9, 9, 3, "LOCK")]    // more themes than there are
    [InlineData("TWITTER_SHARE", 0, 0, 0, "LOCK")]
    [InlineData("LOGIN_1ST", 0, 0, 0, "LOCK")]
    public void Each_goal_counts_its_progress_from_what_is_stored(string typeName, int value, int target, int current, string statusName)
    {
        var type = Enum.Parse<AchievementType>(typeName);
        var status = Enum.Parse<AchievementStatus>(statusName);
        using var fx = Fixture();
        var record = new AchievementObj(fx.Game.Progress, type, 20, value);
        record.UpdateStatus(true);
        Assert.Equal((target, current, status), (record.value, record.current, record.status));
        Assert.Equal((int)status, Prefs.GetInt("achie_" + type, -1));
    }

    [Fact]
    public void The_first_login_record_goes_straight_to_received_and_an_empty_catalogue_reaches_no_worked_out_target()
    {
        using var fx = new GameFixture();
        fx.Catalogue(Array.Empty<Song>());
        Prefs.SetInt("bonus_fb_login", 1);
        var login = new AchievementObj(fx.Game.Progress, AchievementType.LOGIN_1ST, 20, 0);
        login.UpdateStatus(true);
        Assert.Equal(AchievementStatus.RECEIVED, login.status);
        var all = new AchievementObj(fx.Game.Progress, AchievementType.STARS_ALL, 20, 0);
        all.UpdateStatus(true);
        // With no songs the target stays 0, and 0 of 0 must not count as done, or an empty
        // catalogue would unlock the STARS_ALL reward.
        Assert.Equal((AchievementStatus.LOCK, 0), (all.status, all.value));
    }

    [Fact]
    public void Received_is_final_and_only_locked_records_are_checked_again_with_a_popup()
    {
        using var fx = Fixture();
        var records = fx.Game.Achievements;
        var score = new AchievementObj(fx.Game.Progress, AchievementType.SCORE_100, 10, 100);
        fx.Game.Progress.achievementList.Add(score);
        // Not in the service's list: it evaluates only the records it was given at start.
        Assert.Null(records.GetByType(AchievementType.SCORE_100));
        score.UpdateStatus(true);
        Assert.Equal(AchievementStatus.UNLOCK, score.status);
        score.SetStatus(AchievementStatus.RECEIVED);
        // Must have no effect: a received record that fell back to LOCK could be reached and
        // claimed a second time.
        score.SetStatus(AchievementStatus.LOCK);
        score.UpdateStatus(true);
        fx.Game.Progress.SetBestScore(0, "a.mp3");
        score.UpdateStatus(true);
        Assert.Equal(AchievementStatus.RECEIVED, score.status);
        // 2 is the stored number of RECEIVED; renumbering the enum would change the meaning of
        // statuses already saved.
        Assert.Equal(2, Prefs.GetInt("achie_SCORE_100", -1));
    }

    /// <summary>A home screen whose game has the records of the game.</summary>
    static HomeWorld Home(Action<HomeWorld>? before = null)
        => new(Enumerable.Range(0, 6).Select(i => GameFixture.Song("s" + i + ".mp3", i == 0 ? "OPEN" : "LOCK", 30)).ToArray(), diamonds: 100, achievements: true, before: before);

    [Fact]
    public void The_tab_shows_progress_and_a_claim_that_pays_once_and_the_badge_only_while_a_reward_waits()
    {
        using var w = Home(w =>
        {
            // Reached in an earlier session: evaluated at this start.
            w.Game.Progress.SetBestScore(260, "s0.mp3");
            // 260 reaches SCORE_100 and SCORE_250 but not SCORE_500, giving the tab both claimable
            // and locked rows.
            w.Game.Progress.UpdateAchievement();
            // Today's share quests are done: only the goals' rewards keep the badge.
            foreach (var share in new[] { "TWITTER_SHARE", "FB_SHARE" }) w.Game.Settings.SetGiftTime(share, w.Fixture.Clock.Now);
        });
        // The badge is read after 0.6 seconds of running time, here and below, as it is not
        // required to follow a change at once.
        w.Host.RunSeconds(0.6);
        Assert.True(w.Home.achievementBadge!.ActiveSelf);
        w.Tap(w.BottomButton(HomeScreen.AchievementTab));
        var list = w.Home.contentTabs[HomeScreen.AchievementTab]!.GetComponent<AchievementList>()!;
        var rows = list.items;
        // The list may hold more rows than there are records, so inactive ones are left out of the
        // count.
        Assert.Equal(w.Game.Achievements.List.Count, rows.Count(r => r.GameObject.ActiveSelf));
        var score500 = rows.Single(r => r.obj!.type == AchievementType.SCORE_500);
        Assert.Equal("260/500", score500.progressText!.Value);
        Assert.Equal(0.52f, score500.progressIcon!.FillAmount, 3);
        Assert.False(score500.claimButton!.ActiveSelf);
        var score250 = rows.Single(r => r.obj!.type == AchievementType.SCORE_250);
        Assert.True(score250.claimButton!.ActiveSelf);

        int before = w.Game.Wallet.Balance;
        w.Tap(score250.claimButton);
        Assert.Equal(before + 20, w.Game.Wallet.Balance);
        Assert.Equal(AchievementStatus.RECEIVED, score250.obj!.status);
        Assert.False(score250.claimButton.ActiveSelf);
        Assert.True(score250.receivedMark!.ActiveSelf);
        // A second claim of the same record pays nothing.
        Assert.False(w.Game.Achievements.Claim(score250.obj));
        var score100 = rows.Single(r => r.obj!.type == AchievementType.SCORE_100);
        w.Tap(score100.claimButton!);
        Assert.Equal(before + 30, w.Game.Wallet.Balance);
        w.Host.RunSeconds(0.6);
        Assert.True(w.Home.achievementBadge.ActiveSelf, "the themes goal still waits");
        // The loop takes in received and locked records too; it is there to leave no reward
        // waiting, the state in which the badge must disappear.
        foreach (var r in w.Game.Achievements.List) w.Game.Achievements.Claim(r);
        w.Host.RunSeconds(0.6);
        Assert.False(w.Home.achievementBadge.ActiveSelf);
    }

    [Fact]
    public void The_new_challenge_record_pays_nothing_goes_straight_to_received_and_opens_the_challenge()
    {
        using var w = Home();
        var gate = w.Game.Achievements.GetByType(AchievementType.UNLOCK_SONG_5)!;
        Assert.True(gate.isNewChallenge);
        Assert.Equal(AchievementStatus.LOCK, gate.status);
        int before = w.Game.Wallet.Balance;
        // s0 is open from the start, so four more make the five songs.
        for (int i = 1; i < 5; i++) w.Game.Progress.SetOpenSong("s" + i + ".mp3", true);
        // One step is enough for the record to be evaluated and the Challenge to open; no claim is
        // involved.
        w.Host.Step();
        Assert.Equal(AchievementStatus.RECEIVED, gate.status);
        Assert.True(w.Game.Screens.IsOpen<Challenge>());
        Assert.False(w.Game.Screens.IsOpen<AchievementPopUp>());
        Assert.True(w.Game.Progress.CheckNewChallenge());
        Assert.Equal(before, w.Game.Wallet.Balance);
        // The challenge is closed and given 0.4 seconds, so that it does not cover the tab button
        // tapped next.
        w.Game.Screens.Find<Challenge>()!.HidePopup();
        w.Host.RunSeconds(0.4);
        w.Tap(w.BottomButton(HomeScreen.AchievementTab));
        var row = w.Home.contentTabs[HomeScreen.AchievementTab]!.GetComponent<AchievementList>()!.items.Single(r => r.obj == gate);
        Assert.True(row.subText!.GameObject.ActiveSelf);
        Assert.False(row.diamondGroup!.ActiveSelf);
    }

    [Fact]
    public void A_goal_reached_by_a_run_pops_up_at_the_result_not_during_the_run_and_its_claim_pays()
    {
        var w = new OverlayWorld(diamonds: 5, achievements: true);
        var record = w.Game.Achievements.GetByType(AchievementType.SCORE_100)!;
        // A target this run reaches (the records' targets are data).
        record.value = 10;
        // With the target at 10 and nothing scored yet the record has to stay locked; had it been
        // reached here, the popup later would prove nothing about the run.
        record.UpdateStatus(true);
        Assert.Equal(AchievementStatus.LOCK, record.status);
        // Kept in a variable because the same pilot goes on steering in PlayThenMiss after the
        // first 4 points.
        var pilot = new Mirvane.Game.Level.Autoplay.AutoplayPilot();
        Assert.True(w.AutoplayUntil(() => w.Run.Score.Points >= 4, 30, pilot));
        // Something asks for a check mid-run (an unlock, say): the level is not covered.
        w.Game.Progress.SetBestScore(50, "elsewhere.mp3");
        w.Game.Catalogue.songList["elsewhere.mp3"] = GameFixture.Song("elsewhere.mp3", "OPEN");
        w.Game.Progress.CheckAchievement("SCORE_100");
        w.Host.Step(3);
        Assert.Equal(RunState.LIVE, w.Controller.State);
        Assert.False(w.Game.Screens.IsOpen<AchievementPopUp>());
        w.PlayThenMiss(12, pilot);
        w.WaitForRunEnd();
        // An offer may come up between the end of the run and the result; cancelling it lets the
        // run go on to its result, where the popup is due.
        if (w.Offer.IsShown) w.Press(OverlayWorld.Find(w.Offer, "Cancel"));
        Assert.True(w.Host.RunUntil(() => w.Game.Screens.IsOpen<AchievementPopUp>(), 200), $"no popup at the result ({record.status}, {w.Controller.State}, {w.Game.Pause.IsPaused}, {w.Game.Screens.Host})");
        var popup = w.Game.Screens.Find<AchievementPopUp>()!;
        Assert.Same(record, popup.obj);
        w.Host.RunSeconds(0.4);
        int before = w.Game.Wallet.Balance;
        w.Press(OverlayWorld.Find(popup, "Claim"));
        // The amount is read from the record, so a change of the reward data does not break this
        // check.
        Assert.Equal(before + record.diamonds, w.Game.Wallet.Balance);
        Assert.Equal(2, Prefs.GetInt("achie_SCORE_100", -1));
    }
}
