using Xunit;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Services.Ads;

namespace Mirvane.Game.Tests.Services.Ads;

/// <summary>Rewarded videos through the pointer: who gets paid, what a skip, a fault or a slow source does.</summary>
public sealed class RewardedVideoTests
{
    /// <summary>
    /// The rows pin down which screen wins when several are open: the free-video popup comes before
    /// the ball, theme and song screens. For a song the source row decides next: with one the song
    /// list opens it, without one the level gets the unlock. An empty last column means that no
    /// screen is called.
    /// </summary>
    public static TheoryData<string, string, string[], bool, string[]> Dispatch => new()
    {
        // case, purpose, open screens, with a source row, expected calls
        { "ball from the ball list", "UNLOCKBALL", new[] { "balls", "themes", "songs" }, false, new[] { "balls.UnlockBall" } },
        { "ball while the free-video popup is open", "UNLOCKBALL", new[] { "freevideo", "balls" }, false, new[] { "freevideo.CompletedVideoAds" } },
        { "theme from the theme list", "UNLOCKTHEME", new[] { "balls", "themes" }, false, new[] { "themes.UnlockTheme" } },
        { "theme while the free-video popup is open", "UNLOCKTHEME", new[] { "freevideo", "themes" }, false, new[] { "freevideo.CompletedVideoAds" } },
        { "song from a song-list row", "UNLOCKSONG", new[] { "songs", "level" }, true, new[] { "songs.OpenSong(Row Neon Tidewater.mp3)" } },
        { "song from the result screen", "UNLOCKSONG", new[] { "songs", "level" }, false, new[] { "level.UnlockedVideo" } },
        { "song while the free-video popup is open", "UNLOCKSONG", new[] { "freevideo", "songs", "level" }, true, new[] { "freevideo.CompletedVideoAds" } },
        { "song row without its song list", "UNLOCKSONG", new[] { "level" }, true, Array.Empty<string>() },
        { "continue hides the offer", "CONTINUE", new[] { "level", "songs" }, false, new[] { "level.HideContinue" } },
        { "double diamonds", "X2DIAMOND", new[] { "level", "songs" }, false, new[] { "level.X2DiamondFinish" } },
        { "double diamonds outside a level", "X2DIAMOND", new[] { "songs" }, false, Array.Empty<string>() },
        { "upload song", "UPLOADSONG", new[] { "songs", "level" }, false, new[] { "songs.PrepareShowFileSelector(0.3)" } },
        { "diamonds through the top bar, then both bonuses", "GETDIAMOND", new[] { "topbar", "freevideo", "shop" }, false,
            new[] { "topbar +25 VIDEO = 40", "freevideo.IncreaseDiamondsVideoBonus", "shop.IncreaseDiamondsVideoBonus" } },
        { "skipable pays nothing", "SKIPABLE", new[] { "freevideo", "balls", "themes", "songs", "level", "shop", "topbar" }, true, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Dispatch))]
    public void A_video_watched_to_the_end_pays_the_screen_of_its_purpose(string name, string purpose, string[] open, bool withSource, string[] expected)
    {
        using var w = new AdsWorld();
        w.AcceptConsent();
        // The bonus must be set before the video ends, because the top bar row expects +25.
        w.Game.Settings.diamondsVideoBonus = 25;
        OpenScreens(w, open);
        var row = new GameObject("Row Neon Tidewater.mp3").Transform;
        w.AskVideo(Enum.Parse<RewardPurpose>(purpose), withSource ? row : null);
        // Asking for the video must not pay anything; the calls may come only after it has been
        // watched.
        Assert.Empty(w.Screens.Calls);

        w.WatchToTheEnd();

        // The comparison covers order and count, so an extra or repeated payout fails as well as a
        // missing one.
        Assert.True(expected.SequenceEqual(w.Screens.Calls), $"{name}: got [{string.Join(", ", w.Screens.Calls)}]");
        Assert.Null(w.Video);
    }

    /// <summary>
    /// The names must match the cases below, since an unknown one opens nothing. The frame at the
    /// end lets the screens run once before a test uses them.
    /// </summary>
    static void OpenScreens(AdsWorld w, IEnumerable<string> names)
    {
        foreach (var n in names)
            switch (n)
            {
                case "freevideo": w.Screens.Open<FreeVideoStandIn>(); break;
                case "balls": w.Screens.Open<BallListStandIn>(); break;
                case "themes": w.Screens.Open<ThemeListStandIn>(); break;
                case "songs": w.Screens.Open<SongListStandIn>(); break;
                case "level": w.Screens.Open<LevelUiStandIn>(); break;
                case "shop": w.Screens.Open<ShopStandIn>(); break;
                case "topbar": w.Screens.Open<TopBarStandIn>(); break;
            }
        w.Frames(1);
    }

    /// <summary>
    /// No top bar is opened, so the bonus goes straight into the stored progress, and the income
    /// must still be reported, once and with VIDEO as its source.
    /// </summary>
    [Fact]
    public void Diamonds_without_a_top_bar_are_stored_and_reported_as_video_income()
    {
        using var w = new AdsWorld();
        w.AcceptConsent();
        w.Game.Settings.diamondsVideoBonus = 20;
        int before = w.Game.Progress.GetDiamonds();
        w.AskVideo(RewardPurpose.GETDIAMOND);
        w.WatchToTheEnd();
        Assert.Equal(before + 20, w.Game.Progress.GetDiamonds());
        var income = Assert.Single(w.Events, e => e.Name == "currency_income");
        Assert.Equal("VIDEO", income["item_source"]);
        Assert.Equal("20", income["item_value"]);
    }

    [Fact]
    public void A_video_closed_before_its_end_pays_nothing_and_a_new_one_is_loaded()
    {
        using var w = new AdsWorld();
        w.AcceptConsent();
        w.Screens.Open<LevelUiStandIn>();
        w.Seconds(10);
        float spacingFrom = w.Ads.adsTime;
        var video = w.AskVideo(RewardPurpose.X2DIAMOND);
        w.Seconds(1.5);
        Assert.False(video.Earned);
        // The video is left with 3 seconds still on its counter, so the reward is not yet earned.
        Assert.Equal(3, video.SecondsLeft);

        w.Tap(w.CloseButton);
        w.Frames(2);

        Assert.Null(w.Video);
        Assert.Empty(w.Screens.Calls);
        // Exact equality, because a skipped video must leave the start of the interstitial spacing
        // untouched.
        Assert.Equal(spacingFrom, w.Ads.adsTime);
        Assert.DoesNotContain("rad_finish", w.EventNames);
        Assert.True(w.Logged("skipped, no reward"));
        w.Until(() => w.Ads.HasRewarded, "the next video is loaded");
    }

    [Fact]
    public void The_back_key_skips_the_video_and_never_reaches_the_game()
    {
        using var w = new AdsWorld();
        w.AcceptConsent();
        // On the home screen the game's Back key opens the exit popup.
        int exitPopups = 0;
        w.Game.Screens.Opened += p => { if (p is Mirvane.Game.Screens.Shell.ExitPopUp) exitPopups++; };
        SceneManager.Register("Home", _ => w.Game.Screens.AddHost(new GameObject("Screens").AddComponent<Screens>()));
        w.Host.LoadScene("Home");
        w.Frames(1);
        GameObject.FindObjectOfType<Screens>()!.Open<LevelUiStandIn>();
        w.AskVideo(RewardPurpose.X2DIAMOND);
        w.Seconds(0.5);
        Assert.Equal(0f, Time.TimeScale);

        w.Back();
        Assert.Null(w.Video);
        Assert.Equal(0, exitPopups);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(GameObject.FindObjectOfType<Screens>()!.Calls);

        // The second press is the control: with the video gone the same key opens the exit popup,
        // so the zero above means that the video kept the key to itself.
        w.Back();
        Assert.Equal(1, exitPopups);
    }

    [Fact]
    public void The_game_stands_still_while_a_video_plays_and_the_song_plays_on_afterwards()
    {
        using var w = new AdsWorld();
        w.AcceptConsent();
        var source = w.Game.Music.MusicSource!;
        // At 8000 samples a second, 8000 * 30 samples in one channel make 30 seconds, which keeps
        // the song from running out before the checks are done.
        source.Clip = new AudioClip("song", new float[8000 * 30], 1, 8000);
        source.Play();
        w.Frames(2);
        Assert.True(source.IsPlaying);
        float gameTime = Time.Now;

        w.AskVideo(RewardPurpose.X2DIAMOND);
        w.Seconds(1);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(source.IsPlaying);
        // A full second was stepped, but game time may have moved by no more than the few frames
        // around the start of the video.
        Assert.InRange(Time.Now - gameTime, 0f, 0.2f);

        w.WatchToTheEnd();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void On_the_home_screen_the_menu_music_stops_for_the_video_and_resumes_after()
    {
        using var w = new AdsWorld();
        w.AcceptConsent();
        w.Screens.Open<MenuMusicStandIn>();
        // With no ball list open this purpose calls no screen, so the list of calls holds nothing
        // but the stop and the resume of the menu music.
        w.AskVideo(RewardPurpose.UNLOCKBALL);
        Assert.Equal(new[] { "menu.StopMusic(False)" }, w.Screens.Calls);
        w.WatchToTheEnd();
        Assert.Equal(new[] { "menu.StopMusic(False)", "menu.ResumeMusic" }, w.Screens.Calls);
    }

    [Fact]
    public void No_fill_shows_the_overlay_retries_once_and_after_three_seconds_says_no_video()
    {
        using var w = new AdsWorld(AdsWorld.Manifest(test: "no_fill"));
        w.AcceptConsentWithoutWaitingForAds();
        // Past the start's preload, which tries once more.
        w.Seconds(AdsManager.PreloadDelay + 0.5);
        Assert.True(w.Logged("[Ads] Rewarded load failed: No fill (code 3)", LogLevel.Warning));
        var overlay = w.Screens.Open<OverlayStandIn>();
        w.Frames(1);
        // The start has already produced failures of its own, so the retry is counted from here.
        int failures = w.CountLogged("[Ads] Rewarded load failed: No fill");

        w.Ads.ShowRewardAds(RewardPurpose.UNLOCKSONG);
        Assert.True(overlay.Shown);
        // 2.9 seconds lie just inside the wait, and the next 0.2 bring it to 3.1, just past the
        // limit of three.
        w.Seconds(2.9);
        Assert.Empty(w.Messages);
        Assert.True(overlay.Shown);
        w.Seconds(0.2);

        Assert.False(overlay.Shown);
        Assert.Equal(new[] { AdsWorld.Unavailable }, w.Messages);
        Assert.Null(w.Video);
        // One failure more than before means one retry during the wait. The count staying the same
        // over the next five seconds shows that no timer keeps trying.
        Assert.Equal(failures + 1, w.CountLogged("[Ads] Rewarded load failed: No fill"));
        w.Seconds(5);
        Assert.Equal(failures + 1, w.CountLogged("[Ads] Rewarded load failed: No fill"));
    }

    [Fact]
    public void A_slow_load_misses_the_retry_but_its_video_is_kept_for_the_next_request()
    {
        using var w = new AdsWorld(AdsWorld.Manifest(test: "slow_load", slowLoad: 5));
        w.AcceptConsentWithoutWaitingForAds();
        Assert.False(w.Ads.HasRewarded);

        w.Ads.ShowRewardAds(RewardPurpose.X2DIAMOND);
        // The wait ends after three seconds while the load takes five, so the player is told there
        // is no video although one is on its way.
        w.Seconds(3.1);
        Assert.Equal(new[] { AdsWorld.Unavailable }, w.Messages);
        Assert.Null(w.Video);

        w.Until(() => w.Ads.HasRewarded, "the slow video arrives", 4);
        w.Screens.Open<LevelUiStandIn>();
        // The late video was loaded but not shown by itself; it takes this second request. The
        // single payout at the end shows that the first request left nothing pending.
        w.Ads.ShowRewardAds(RewardPurpose.X2DIAMOND);
        w.Frames(1);
        Assert.NotNull(w.Video);
        w.WatchToTheEnd();
        Assert.Equal(new[] { "level.X2DiamondFinish" }, w.Screens.Calls);
    }

    [Fact]
    public void Before_consent_a_request_waits_a_second_and_a_half_and_never_shows_a_video()
    {
        using var w = new AdsWorld();
        w.Until(() => w.ConsentForm != null, "the consent form appears");
        var overlay = w.Screens.Open<OverlayStandIn>();
        w.Frames(1);

        w.Ads.ShowRewardAds(RewardPurpose.UPLOADSONG);
        Assert.True(w.Logged("[Ads] Consent belum selesai → tunda rewarded."));
        Assert.True(overlay.Shown);
        // The consent form is left unanswered. At 1.4 seconds the request still waits, and at 1.6
        // it has given up.
        w.Seconds(1.4);
        Assert.Empty(w.Messages);
        w.Seconds(0.2);
        Assert.False(overlay.Shown);
        Assert.Equal(new[] { AdsWorld.Unavailable }, w.Messages);
        Assert.Null(w.Video);
    }

    [Fact]
    public void A_request_that_will_not_wait_is_answered_at_once()
    {
        using var w = new AdsWorld(AdsWorld.Manifest(test: "no_fill"));
        w.Until(() => w.ConsentForm != null, "the consent form appears");
        w.Ads.ShowRewardAds(RewardPurpose.GETDIAMOND, wait: false);
        // No frame runs between the request and this check, so the answer has to come from within
        // the call itself.
        Assert.Equal(new[] { AdsWorld.Unavailable }, w.Messages);
    }

    [Fact]
    public void A_show_failure_tells_the_player_pays_nothing_and_loads_again()
    {
        using var w = new AdsWorld(AdsWorld.Manifest(test: "show_failure"));
        w.AcceptConsent();
        w.Screens.Open<LevelUiStandIn>();
        w.Ads.ShowRewardAds(RewardPurpose.X2DIAMOND);
        w.Frames(3);

        Assert.Null(w.Video);
        Assert.True(w.Logged("[Ads] Rewarded show failed: The creative could not be shown (test mode) (code 5)", LogLevel.Warning));
        // The player sees the reason here, with its code. The fault must also give game time back,
        // or the game would stay frozen behind a video that is not there.
        Assert.Equal(new[] { "VideoError: The creative could not be shown (test mode) (code 5)" }, w.Messages);
        Assert.Empty(w.Screens.Calls);
        Assert.Equal(1f, Time.TimeScale);
        w.Until(() => w.Ads.HasRewarded, "a new video is loaded");
    }

    [Fact]
    public void Clicking_the_video_opens_its_address_and_reports_the_click_and_the_finish_with_the_purpose()
    {
        using var w = new AdsWorld();
        w.AcceptConsent();
        w.AskVideo(RewardPurpose.CONTINUE);
        w.Tap(w.Picture);
        Assert.Equal(new[] { "https://example.test/promo" }, w.Browser.Opened);
        var click = Assert.Single(w.Events, e => e.Name == "rad_click");
        Assert.Equal("CONTINUE", click["reward"]);
        Assert.Contains("video_ads_click", w.EventNames);
        // A click opens the address but does not end the video, so the reward can still be earned
        // afterwards.
        Assert.NotNull(w.Video);

        w.WatchToTheEnd();
        Assert.Equal("CONTINUE", Assert.Single(w.Events, e => e.Name == "rad_finish")["reward"]);
    }

    [Fact]
    public void The_skip_test_mode_closes_the_video_half_way_as_a_player_who_gives_up()
    {
        using var w = new AdsWorld(AdsWorld.Manifest(test: "skip", duration: 4));
        w.AcceptConsent();
        w.Screens.Open<LevelUiStandIn>();
        w.Ads.ShowRewardAds(RewardPurpose.X2DIAMOND);
        // Half of the 4 seconds is 2: at 1.9 the video is still there, and at 2.2 it has closed
        // itself without a reward.
        w.Seconds(1.9);
        Assert.NotNull(w.Video);
        w.Seconds(0.3);
        Assert.Null(w.Video);
        Assert.Empty(w.Screens.Calls);
        Assert.True(w.Logged("skipped, no reward"));
    }

    [Fact]
    public void The_click_test_mode_clicks_the_ad_a_second_after_it_appears()
    {
        using var w = new AdsWorld(AdsWorld.Manifest(test: "click"));
        w.AcceptConsent();
        w.Ads.ShowRewardAds(RewardPurpose.X2DIAMOND);
        // The two waits end a tenth of a second before and after the moment of the automatic
        // click.
        w.Seconds(FullScreenAdView.TestClickAfter - 0.1);
        Assert.Empty(w.Browser.Opened);
        w.Seconds(0.2);
        Assert.Equal(new[] { "https://example.test/promo" }, w.Browser.Opened);
        Assert.Contains("rad_click", w.EventNames);
    }

    [Fact]
    public void A_second_request_while_one_waits_gives_one_answer()
    {
        using var w = new AdsWorld(AdsWorld.Manifest(test: "no_fill"));
        w.AcceptConsentWithoutWaitingForAds();
        w.Ads.ShowRewardAds(RewardPurpose.UNLOCKSONG);
        w.Seconds(1);
        w.Ads.ShowRewardAds(RewardPurpose.UNLOCKSONG);
        // By now 4.2 seconds have passed since the first request and 3.2 since the second, so a
        // wait of three seconds is over for both. Two separate waits would have left two messages.
        w.Seconds(3.2);
        Assert.Equal(new[] { AdsWorld.Unavailable }, w.Messages);
    }

    [Fact]
    public void The_skipped_entry_point_tells_the_player_and_cancels_a_continue_offer_that_is_showing()
    {
        using var w = new AdsWorld();
        var level = w.Screens.Open<LevelUiStandIn>();
        w.Frames(1);
        w.Ads.RewardedVideoAdSkipped();
        Assert.Equal(new[] { "Rewared video was skipped!" }, w.Messages);
        // The level is open, but its ContinueShown is false, so the skip only brings the message.
        // Once it is true, the same call cancels the offer too.
        Assert.Empty(w.Screens.Calls);
        level.ContinueShown = true;
        w.Ads.RewardedVideoAdSkipped();
        Assert.Equal(new[] { "level.CancelContinue" }, w.Screens.Calls);
    }

    // Regression: the need-diamonds popup asked with an empty handler of its own, which replaced the payout: the video paid nothing.
    [Fact]
    public void A_get_diamonds_video_from_the_need_diamonds_popup_pays_the_bonus()
    {
        using var w = new AdsWorld();
        w.AcceptConsent();
        w.Game.Settings.diamondsVideoBonus = 25;
        int before = w.Game.Wallet.Balance;
        var popup = w.Game.Screens.Open<NeedDiamonds>()!;
        w.Frames(2);
        popup.WatchVideo();   // its "watch" button
        w.Until(() => w.Video != null, "the video is on screen");
        // The popup has to pass on the purpose, because the payout is chosen by it when the video
        // ends.
        Assert.Equal(RewardPurpose.GETDIAMOND, w.Ads.rewardType);

        w.WatchToTheEnd();

        Assert.Equal(before + 25, w.Game.Wallet.Balance);
        // The balance is checked both in the wallet and in the saved preferences, so a bonus that
        // was counted but not stored would fail.
        Assert.Equal(before + 25, Prefs.GetInt("diamonds"));
        // Single also rules out a second payout being reported for the same video.
        var income = Assert.Single(w.Events, e => e.Name == "currency_income");
        Assert.Equal("VIDEO", income["item_source"]);
        Assert.Equal("25", income["item_value"]);
    }
}
