using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Level;
using Mirvane.Game.Screens.Level;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Level;

public sealed class ResultScreenTests
{
    // An 8 s song at 120 bpm from a first beat at 0.5 s: 15 beats, so 11 points are 2 stars and 15 are 3.
    const float ShortSong = 8f;
    const string NoDiamonds = """{"DiamondsRate":10000}""";

    /// <summary>Plays to <paramref name="score"/>, misses, declines a continue if one is offered; the result is up.</summary>
    static void ToResult(OverlayWorld w, int score)
    {
        w.PlayThenMiss(score);
        w.WaitForRunEnd();
        if (w.Offer.IsShown) w.Press(OverlayWorld.Find(w.Offer, "Cancel"));
        Assert.True(w.Result.IsShown);
    }

    static List<string> RecordChecks(OverlayWorld w)
    {
        var checks = new List<string>();
        w.Game.Progress.AchievementCheck += checks.Add;
        return checks;
    }

    [Theory]
    [InlineData(10, 0, 11, 2, true)]    // strictly better: best score and its stars stored
    [InlineData(11, 0, 11, 0, false)]   // equal: nothing stored, no new best
    [InlineData(12, 1, 12, 1, false)]
    public void Only_a_strictly_better_score_stores_the_best_score_and_its_stars(int best, int bestStars, int storedBest, int storedStars, bool newBest)
    {
        var w = new OverlayWorld(seconds: ShortSong, bestScore: best, bestStars: bestStars, tuning: NoDiamonds);
        var checks = RecordChecks(w);
        ToResult(w, 11);
        Assert.Equal(2, w.Result.Stars);
        Assert.Equal(storedBest, w.Game.Progress.GetBestScore(w.Song.path));
        Assert.Equal(storedStars, w.Game.Progress.GetBestStars(w.Song.path));
        Assert.Equal(newBest, w.Result.newBest.ActiveSelf);
        Assert.Equal(newBest, checks.Contains("SCORE_100") && checks.Contains("STARS_ALL"));
        Assert.Equal(string.Format(Localization.Get("BEST_X"), storedBest), w.Result.bestScoreText.Value);
    }

    // The diamonds told after each bonus (from a balance of 0), and the star whose landing brings the first one.
    [Theory]
    [InlineData(0, false, "10 20 30", 1)]   // a first 3-star run: three bonuses, one as each star lands
    [InlineData(1, false, "10 20", 2)]      // stars already had pay nothing
    [InlineData(3, false, "", 0)]           // a song at 3 stars: no bonus at all
    [InlineData(0, true, "10 20 60", 1)]    // no ads bought: the total doubles as the last star lands
    public void Star_bonuses_land_with_their_stars_one_star_animation_apart(int oldStars, bool noAds, string balances, int firstStar)
    {
        var w = new OverlayWorld(seconds: ShortSong, bestStars: oldStars, diamonds: 0, noAds: noAds, tuning: NoDiamonds);
        ToResult(w, 16);
        Assert.Equal(3, w.Result.Stars);
        Assert.Equal(10, w.Game.Tuning.StarBonus);
        var expected = balances.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToList();
        int total = expected.Count > 0 ? expected[^1] : 0;
        // Stored whole as the result opens (a crash while the stars land loses none of it)...
        Assert.Equal(total, w.Game.Wallet.Balance);
        Assert.Equal(total, Prefs.GetInt("diamonds", -1));
        // ...and told (reported, heard, shown) one bonus as each star lands.
        double shownAt = Time.NowAsDouble;
        var changes = new List<(double At, int Told)>();
        int told = 0;
        w.Game.Wallet.Changed += c =>
        {
            // Told within one frame counts as one change (the last star and the doubling land together).
            double at = Time.NowAsDouble - shownAt;
            told += c.Amount;
            if (changes.Count > 0 && changes[^1].At == at) changes[^1] = (at, told);
            else changes.Add((at, told));
        };
        w.Host.RunUntil(() => false, 240);
        Assert.Equal(3, w.Result.StarsShown);
        Assert.Equal(expected, changes.Select(c => c.Told));
        Assert.Equal(total, w.Game.Wallet.Balance);
        // One star animation is a third of a second (t falls by 3 × frame time from 1).
        if (firstStar > 0) Assert.InRange(changes[0].At, ResultScreen.FirstStarDelay + 0.3 * firstStar, ResultScreen.FirstStarDelay + 0.4 * firstStar);
        for (int i = 1; i < changes.Count; i++) Assert.InRange(changes[i].At - changes[i - 1].At, 0.3, 0.4);
        Assert.Equal(total, w.Result.Diamonds);
        Assert.Equal("+" + total, w.Result.diamondText.Value);
        Assert.Equal(total > 0, w.Result.diamondRow.ActiveSelf);
    }

    [Fact]
    public void The_run_s_diamonds_are_credited_once_and_the_video_doubles_them()
    {
        var w = new OverlayWorld(diamonds: 5, tuning: NoDiamonds);
        ToResult(w, 3);
        Assert.Equal(0, w.Result.Stars);
        w.Result.X2DiamondFinish();
        Assert.False(w.Result.x2Diamond.ActiveSelf);
        Assert.Equal(5, w.Game.Progress.GetDiamonds()); // nothing collected, so nothing to double
        w.Result.X2Diamond_Click();
        Assert.Equal(new[] { "X2DIAMOND" }, w.Ads.Asked);
    }

    static Song S(string path, string type, int price = 0) => new(path, path, 120f, 0.5f, price, type, 1);

    public static TheoryData<string, int, string, string?> NextSongCases() => new()
    {
        // songs (path:type:price:stars, the first is the one played), balance, expected
        { "cur:LOCK:50:0 b:LOCK:100:0 c:VIDEO:0:0", 60, "the current song is not left out of the first pass", "cur" },
        { "cur:OPEN:0:2 b:LOCK:100:0 c:VIDEO:0:0", 10, "a video song can be had without diamonds", "c" },
        { "cur:OPEN:0:2 b:LOCK:30:0 c:VIDEO:0:0", 30, "an affordable lock comes first when it is first", "b" },
        { "cur:OPEN:0:0 b:LOCK:100:2 d:OPEN:0:1", 10, "nothing to buy: the fewest stars other than the current", "d" },
        { "cur:OPEN:0:0 b:LOCK:100:1 d:OPEN:0:1", 10, "a tie goes to the first", "b" },
        { "cur:OPEN:0:0", 999, "only the current song: no offer", null },
        { "", 999, "no songs: no offer", null },
    };

    [Theory]
    [MemberData(nameof(NextSongCases))]
    public void The_next_song_is_the_first_to_be_had_else_the_one_with_the_fewest_stars(string list, int balance, string why, string? expected)
    {
        var songs = new List<Song>();
        var stars = new Dictionary<string, int>();
        foreach (var item in list.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = item.Split(':');
            songs.Add(S(p[0], p[1], int.Parse(p[2])));
            stars[p[0]] = int.Parse(p[3]);
        }
        var chosen = NextSongChooser.Choose(songs, "cur", balance, s => Enum.Parse<SongType>(s.type), path => stars[path]);
        Assert.True(expected == chosen?.path, why);
    }

    [Theory]
    [InlineData("LOCK", true, false, false, "NEW_SONG_CAN_UNLOCK")]
    [InlineData("VIDEO", false, true, false, "NEW_SONG_CAN_UNLOCK")]
    [InlineData("OPEN", false, false, true, "SONG_NEED_IMPROVE")]
    public void The_next_song_panel_offers_what_its_type_allows(string type, bool price, bool video, bool play, string desc)
    {
        var next = S("next.mp3", type, 40);
        var w = new OverlayWorld(diamonds: type == "LOCK" ? 40 : 0, tuning: NoDiamonds, beforeLoad: g => g.Catalogue.songList[next.path] = next);
        ToResult(w, 3);
        Assert.Same(next, w.Result.NextSong);
        Assert.True(w.Result.unlockSong.ActiveSelf);
        Assert.Equal(next.name, w.Result.unlockSongName.Value);
        Assert.Equal((price, video, play), (w.Result.unlockPurchase.ActiveSelf, w.Result.unlockVideo.ActiveSelf, w.Result.unlockSongPlay.ActiveSelf));
        Assert.Equal(Localization.Get(desc), w.Result.unlockSongDesc.Value);
        if (price) Assert.Equal("40", w.Result.unlockSongPrice.Value);
    }

    [Fact]
    public void Unlocking_spends_the_price_through_the_top_bar_and_opens_the_song()
    {
        var next = S("next.mp3", "LOCK", 40);
        var w = new OverlayWorld(diamonds: 45, tuning: NoDiamonds, beforeLoad: g => g.Catalogue.songList[next.path] = next);
        ToResult(w, 3);
        var sounds = w.RecordSounds();
        w.Press(w.Result.unlockPurchase);
        Assert.Equal(5, w.Game.Progress.GetDiamonds());
        Assert.Contains("buy", sounds);
        Assert.Equal(SongType.OPEN, w.Game.Progress.GetSongType(next.path, next.type));
        Assert.True(w.Result.unlockSongPlay.ActiveSelf);
        Assert.False(w.Result.unlockPurchase.ActiveSelf);
        Assert.Equal(Localization.Get("SONG_UNLOCKED"), w.Result.unlockSongDesc.Value);
    }

    // A diamond on one new tile in two (after the first batch); 16 points on the 30 s song are no star yet.
    const string ManyDiamonds = """{"DiamondsRate":2}""";

    static List<AnalyticsEvent> RecordIncome()
    {
        var events = new List<AnalyticsEvent>();
        Analytics.Logged += e => { if (e.Name == "currency_income") lock (events) events.Add(e); };
        return events;
    }

    static (string Source, string Value)[] Incomes(List<AnalyticsEvent> events)
    {
        lock (events) return events.Select(e => (e["item_source"]!.ToString()!, e["item_value"]!.ToString()!)).ToArray();
    }

    // Regression guard: almost every result test turned the pickups off, so the credit of the collected diamonds was never checked.
    [Fact]
    public void The_diamonds_picked_up_in_the_run_are_credited_once_as_collected_income()
    {
        var w = new OverlayWorld(diamonds: 5, tuning: ManyDiamonds);
        var income = RecordIncome();
        ToResult(w, 16);
        int picked = w.Run.Score.Diamonds;
        Assert.True(picked > 0, "the pilot picked no diamond up");
        Assert.Equal(0, w.Result.Stars);
        Assert.Equal(5 + picked, w.Game.Wallet.Balance);
        Assert.Equal(5 + picked, Prefs.GetInt("diamonds", -1));
        Assert.Equal(picked, w.Result.Diamonds);
        w.Host.RunSeconds(2);
        Assert.Equal(5 + picked, w.Game.Wallet.Balance);      // once, not again as the display counts
        Assert.Equal("+" + picked, w.Result.diamondText.Value);
        Assert.Equal(new[] { ("COLLECT_DIAMOND", picked.ToString()) }, Incomes(income));
    }

    // Regression guard: the double-diamonds credit was only ever checked with nothing collected (0 doubled is 0).
    [Fact]
    public void The_double_diamonds_video_credits_the_run_s_diamonds_again_once_it_paid()
    {
        var w = new OverlayWorld(diamonds: 5, tuning: ManyDiamonds);
        ToResult(w, 16);
        w.Host.RunSeconds(1);
        int picked = w.Run.Score.Diamonds;
        Assert.True(picked > 0, "the pilot picked no diamond up");
        var income = RecordIncome();
        w.Press(w.Result.x2Diamond);
        Assert.Equal(new[] { "X2DIAMOND" }, w.Ads.Asked);
        Assert.Equal(5 + picked, w.Game.Wallet.Balance);      // nothing before the video paid
        w.Ads.Finish();
        Assert.Equal(5 + 2 * picked, w.Game.Wallet.Balance);
        Assert.Equal(2 * picked, w.Result.Diamonds);
        Assert.False(w.Result.x2Diamond.ActiveSelf);
        Assert.Equal(new[] { ("VIDEO_X2", picked.ToString()) }, Incomes(income));
    }

    // Regression: the bonuses were paid as the stars landed, after the stars were stored, so a replay (or a crash) before then lost them for good.
    [Fact]
    public void A_replay_before_the_stars_landed_keeps_their_bonuses()
    {
        var w = new OverlayWorld(seconds: ShortSong, diamonds: 0, tuning: NoDiamonds);
        ToResult(w, 16);
        var income = RecordIncome();
        w.Key(Key.R);
        Assert.False(w.Result.IsShown);
        Assert.Equal(0, w.Result.StarsShown);
        Assert.Equal(3, w.Game.Progress.GetBestStars(w.Song.path));
        Assert.Equal(30, w.Game.Wallet.Balance);
        Assert.Equal(Enumerable.Repeat(("COLLECT_STARS", "10"), 3), Incomes(income));
    }

    [Theory]
    [InlineData(40, true)]     // exactly the price unlocks it
    [InlineData(39, false)]    // one short: nothing moves, the player is told 1 is missing
    public void The_next_song_is_unlocked_with_exactly_its_price_and_not_with_one_less(int balance, bool bought)
    {
        var next = S("next.mp3", "LOCK", 40);
        var w = new OverlayWorld(diamonds: balance, tuning: NoDiamonds, beforeLoad: g => g.Catalogue.songList[next.path] = next);
        ToResult(w, 3);
        Assert.Same(next, w.Result.NextSong);
        w.Press(w.Result.unlockPurchase);
        Assert.Equal(bought ? 0 : balance, w.Game.Wallet.Balance);
        Assert.Equal(bought ? 0 : balance, Prefs.GetInt("diamonds", -1));
        Assert.Equal(bought ? SongType.OPEN : SongType.LOCK, w.Game.Progress.GetSongType(next.path, next.type));
        Assert.Equal(bought, w.Result.unlockSongPlay.ActiveSelf);
        Assert.Equal(!bought, w.Result.unlockPurchase.ActiveSelf);
        if (!bought) Assert.Equal(1, w.Game.Screens.Find<Mirvane.Game.Economy.Shop>()?.Missing);
    }

    [Fact]
    public void Unlocking_with_too_few_diamonds_says_exactly_the_missing_amount()
    {
        var next = S("next.mp3", "LOCK", 100);
        var w = new OverlayWorld(diamonds: 20, tuning: NoDiamonds, beforeLoad: g =>
        {
            g.Catalogue.songList[next.path] = next;
            // The offer's own pass takes the current song or a song the player can afford; neither here.
        });
        ToResult(w, 3);
        var sounds = w.RecordSounds();
        w.Result.UnlockNextSong();
        Assert.Equal(20, w.Game.Progress.GetDiamonds());
        Assert.DoesNotContain("buy", sounds);
        // The shop opens over the result and asks for what is missing.
        var shop = Assert.IsType<Mirvane.Game.Economy.Shop>(Assert.Single(w.Game.Screens.Popups));
        Assert.Equal(Localization.Get("NEED_MORE_DIAMONDS").Replace("{0}", "80"), shop.title!.Value);
    }

    [Theory]
    [InlineData(540, 960, true)]
    [InlineData(600, 901, true)]
    [InlineData(600, 900, false)]    // height exactly 1.5 × width counts as squat
    [InlineData(1280, 720, false)]
    public void Squat_screens_hide_the_next_song_panel(int width, int height, bool shown)
    {
        var next = S("next.mp3", "OPEN");
        var w = new OverlayWorld(width: width, height: height, tuning: NoDiamonds, beforeLoad: g => g.Catalogue.songList[next.path] = next);
        ToResult(w, 3);
        Assert.NotNull(w.Result.NextSong);
        Assert.Equal(shown, w.Result.unlockSong.ActiveSelf);
    }

    [Fact]
    public void Retry_survives_Replay_and_counts_every_later_result_without_a_continue()
    {
        var w = new OverlayWorld(diamonds: 100, tuning: NoDiamonds);
        ToResult(w, 3);
        Assert.Equal(0, Prefs.GetInt("retry", 0));

        w.Press(OverlayWorld.Find(w.Result, "Replay"));
        Assert.False(w.Result.IsShown);
        Assert.Equal(1, w.Result.Retry);
        ToResult(w, 3);
        Assert.Equal(1, Prefs.GetInt("retry", 0));

        w.Key(Key.R);                                   // instant retry from the keyboard
        Assert.Equal(2, w.Result.Retry);
        // This run is continued once: it books a revive, not a retry.
        w.PlayThenMiss(12);
        w.WaitForRunEnd();
        w.Press(OverlayWorld.Find(w.Offer, "ContinueButtonDiamond"));
        ToResult(w, 14);
        Assert.Equal(1, Prefs.GetInt("retry", 0));
        Assert.Equal(1, Prefs.GetInt("revive", 0));
        Assert.Equal(0, w.Controller.ContinueCount);
        Assert.Equal(2, w.Result.Retry);
    }

    [Fact]
    public void The_longest_streak_is_stored_only_when_longer_and_the_screen_shows_the_run_s_own()
    {
        var w = new OverlayWorld(tuning: NoDiamonds, beforeLoad: _ => Prefs.SetInt("perfect_count", 5));
        var checks = RecordChecks(w);
        ToResult(w, 3);
        Assert.Equal(5, Prefs.GetInt("perfect_count", 0));
        Assert.DoesNotContain("PERFECT_10", checks);
        w.Key(Key.R);
        ToResult(w, 8);
        Assert.Equal(8, Prefs.GetInt("perfect_count", 0));
        Assert.Contains("PERFECT_10", checks);
        // The autoplay lands every tile on its centre: all Perfect, one streak.
        Assert.Equal("8", w.Result.streakText.Value);
        Assert.Equal("100%", w.Result.accuracyText.Value);
    }

    [Fact]
    public void A_quick_click_on_Replay_prepares_the_run_and_only_the_next_tap_starts_it()
    {
        var w = new OverlayWorld(tuning: NoDiamonds);
        ToResult(w, 3);
        var replay = OverlayWorld.Find(w.Result, "Replay").GetComponent<RectTransform>()!.ScreenRect;
        // Down and up inside one frame: the click that opens the pre-game panel is not also its first tap.
        w.Host.Click(new System.Numerics.Vector2(replay.x + replay.width / 2, replay.y + replay.height / 2));
        w.Host.Step(3);
        Assert.True(w.Overlay.PreGame.IsShown);
        Assert.Equal(RunState.DIE, w.Controller.State);
        w.Tap();
        Assert.Equal(RunState.LIVE, w.Controller.State);
    }

    [Fact]
    public void The_rank_of_a_local_song_does_nothing_and_makes_no_sound()
    {
        var w = new OverlayWorld(tuning: NoDiamonds, beforeLoad: g => g.Catalogue.localSongList["test.mp3"] = new Song("test.mp3", "Test Song", 120f, 1f, 0, "OPEN", 1));
        ToResult(w, 3);
        Assert.Equal("--", w.Result.rankText.Value);
        var sounds = w.RecordSounds();
        w.Result.Rank_Click();
        Assert.Empty(sounds);
    }

    // A game over once asked twice (the run and the result, the second "shown already"), at once
    // and with ads removed, the first start's tutorial included: now one spaced ask by the result.
    [Theory]
    [InlineData(false, true, 3)]    // past the tutorial: each of three game overs asks once
    [InlineData(true, true, 0)]     // the first start's tutorial: none
    [InlineData(false, false, 0)]   // below the tutorial's ad threshold (no stars, few songs): none yet
    public void Each_game_over_asks_the_ads_side_once_for_a_spaced_interstitial_and_the_tutorial_never(bool tutorial, bool pastThreshold, int asks)
    {
        var w = new OverlayWorld(tutorial: tutorial, beforeLoad: g =>
        {
            if (pastThreshold) Prefs.SetInt("TutorialAd", 1);
            g.Settings.isTutorial = tutorial;
        });
        for (int run = 0; run < 3; run++)
        {
            ToResult(w, 3);
            w.Host.RunSeconds(1);
            // A quick click (press and release in one frame) on Replay.
            var rect = OverlayWorld.Find(w.Result, "Replay").GetComponent<RectTransform>()!.ScreenRect;
            w.Host.Click(rect.Center);
            w.Host.Step(2);
            Assert.False(w.Result.IsShown);
        }
        Assert.Equal(asks, w.Ads.Interstitials);
        Assert.Equal(0, w.Ads.InterstitialsAtOnce);
    }
}
