/*
 * Checks the player's stored progress: song states, the theme order, balls, diamonds, achievements
 * and scores. Most tests put raw preference values in place, build the game's root through the
 * fixture, call the progress store, and then compare preferences and captured analytics events.
 * Preferences have to be written before the root starts where the start-up code reads them, as
 * with the theme order. Key names and event fields are asserted literally, so renaming one in the
 * game breaks tests here.
 */
using Xunit;
using Mirvane.Engine;
using Mirvane.Game.Services;
using Mirvane.Game.Content;

namespace Mirvane.Game.Tests.Content;

/// <summary>
/// xUnit creates a new instance of this class for each test case, theory rows included, so each
/// case gets its own fixture and empty preferences.
/// </summary>
public sealed class ProgressStoreTests : IDisposable
{
    readonly GameFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The first use builds the root but runs no frame; tests that need started managers call Start
    /// instead.
    /// </summary>
    ProgressStore Progress => fx.Game.Progress;

    /// <summary>
    /// Builds and starts the root with the given number of themes, loads the tuning values and
    /// returns the progress store with an empty event list.
    /// </summary>
    ProgressStore Start(int themes = 5, Action<AppSettings>? settings = null)
    {
        void Set(AppSettings c) { c.totalThemes = themes; settings?.Invoke(c); }
        // Configure throws once the root exists, so the settings are then changed on the live
        // component.
        if (fx.HasGame) Set(fx.Game.Settings); // a catalogue came first
        else fx.Configure<AppSettings>(Set);
        // This builds the root if nothing has yet, so the settings have to be registered before
        // it.
        fx.LoadTuning();
        var core = fx.Start().Progress;
        fx.ClearEvents(); // the session start
        return core;
    }

    /// <summary>
    /// Each row gives the stored name, the catalogue type, the UnlockAllSongs value and the
    /// expected state. A stored name wins only when it matches exactly; otherwise the catalogue
    /// type is used, and UnlockAllSongs at 1 overrides both, even a stored HIDE.
    /// </summary>
    [Theory]
    [InlineData(null, "LOCK", 0, SongType.LOCK)]
    [InlineData("", "VIDEO", 0, SongType.VIDEO)]
    [InlineData("OPEN", "LOCK", 0, SongType.OPEN)]
    [InlineData("open", "PUSH", 0, SongType.PUSH)]     // names are exact
    [InlineData("2", "HIDE", 0, SongType.HIDE)]        // numbers are not names
    [InlineData("garbage", "bad", 0, SongType.LOCK)]   // nothing readable never opens a song
    [InlineData(null, "LOCK", 1, SongType.OPEN)]
    [InlineData("HIDE", "HIDE", 1, SongType.OPEN)]
    public void Song_state_comes_from_the_stored_name_else_the_catalogue_type(string? stored, string def, int unlockAll, object expected)
    {
        var expectedValue = (SongType)expected;
        fx.LoadTuning($$"""{"UnlockAllSongs": {{unlockAll}}}""");
        if (stored != null) Prefs.SetString("song.mp3", stored);
        Assert.Equal(expectedValue, Progress.GetSongType("song.mp3", def));
    }

    [Fact]
    public void A_fresh_install_shuffles_the_themes_once_into_a_stored_permutation()
    {
        var core = Start(themes: 5);
        var order = core.GetThemeArray();
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, order.Order());
        Assert.Equal(string.Join(",", order), Prefs.GetString("ThemeArray"));
        Assert.Matches("^[0-4](,[0-4]){4}$", Prefs.GetString("ThemeArray"));

        // Dropping the cached array and reseeding the generator means an equal order can only come
        // from the stored preference, not from a repeated shuffle.
        core.themeArray = null;
        Rng.InitState(999);
        Assert.Equal(order, core.GetThemeArray());
    }

    [Fact]
    public void The_shuffle_reaches_every_theme_at_every_position()
    {
        var seen = new HashSet<(int Pos, int Theme)>();
        // Registered once: the fixture applies its setups again to every root that Restart builds.
        fx.Configure<AppSettings>(c => c.totalThemes = 4);
        for (int seed = 0; seed < 200; seed++)
        {
            // Preferences survive a restart, so without this delete every round would read back
            // the first order.
            Prefs.DeleteKey("ThemeArray");
            fx.Restart();
            // Seeded after the root is built and before its first frame, so each round shuffles
            // from a different known state.
            Rng.InitState(seed);
            var order = fx.Start().Progress.GetThemeArray();
            for (int i = 0; i < order.Length; i++) seen.Add((i, order[i]));
        }
        // 4 positions times 4 themes gives 16 pairs; a shuffle that could never leave some theme
        // in place, for example, would reach only 12.
        Assert.Equal(16, seen.Count);
    }

    [Fact]
    public void Every_order_of_three_themes_is_equally_likely()
    {
        // The fixed seed makes the draws repeatable, so the range check below does not fail by
        // chance from run to run.
        _ = new HeadlessHost(seed: 11);
        var counts = new Dictionary<string, int>();
        const int draws = 6000;
        for (int i = 0; i < draws; i++)
        {
            var key = string.Join(",", ProgressStore.ShuffledOrder(3));
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // Three themes have 3! = 6 orders, and all of them must turn up.
        Assert.Equal(6, counts.Count);
        // 1000 each; a swap drawn from all places instead gives 4/27 and 5/27 (889 and 1111).
        Assert.All(counts.Values, c => Assert.InRange(c, 930, 1070));
    }

    [Fact]
    public void A_damaged_theme_order_is_replaced_by_a_new_permutation()
    {
        // Damaged in two ways: one entry is not a number, and there are three entries for five
        // themes.
        Prefs.SetString("ThemeArray", "3,x,1");
        var order = Start(themes: 5).GetThemeArray();
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, order.Order());
    }

    /// <summary>
    /// The theme follows the unlock count: song n gets entry ((n - 1) / 2) % 5 of the order. Song 4
    /// gives 3 / 2 = 1, which is theme 0; song 11 gives 10 / 2 = 5, which wraps to entry 0, theme
    /// 3.
    /// </summary>
    [Fact]
    public void Each_theme_goes_to_two_unlocked_catalogue_songs_in_a_row()
    {
        Prefs.SetString("ThemeArray", "3,0,4,1,2");
        var songs = Enumerable.Range(1, 12).Select(i => GameFixture.Song($"s{i}.mp3")).ToArray();
        fx.Catalogue(songs);
        var core = Start(themes: 5);
        var themes = new List<int>();
        // Eleven songs are just enough to show the wrap after five pairs; the twelfth stays locked
        // and must not be counted.
        foreach (var s in songs.Take(11))
        {
            core.SetOpenSong(s.path, false);
            themes.Add(Prefs.GetInt(s.path + "selected_theme"));
        }
        Assert.Equal(new[] { 3, 3, 0, 0, 4, 4, 1, 1, 2, 2, 3 }, themes);
        Assert.Equal(11, Progress.SongUnlockCount());
        Assert.Equal(3, Progress.GetSelectedTheme("s1.mp3"));
    }

    [Fact]
    public void With_no_song_counted_yet_the_first_theme_is_given()
    {
        Prefs.SetString("ThemeArray", "3,0,4,1,2");
        var core = Start(themes: 5);
        core.SetSelectedThemeBySong("first.mp3", false); // count 0, a = -1
        // The expected 3 is entry 0 of the stored order, so a count of zero must not index before
        // its start.
        Assert.Equal(3, Prefs.GetInt("first.mp3selected_theme"));
    }

    [Fact]
    public void Local_songs_beyond_two_rounds_get_a_random_theme_of_the_order()
    {
        Prefs.SetString("ThemeArray", "3,0,4");
        var core = Start(themes: 3);
        // Two rounds of three themes cover counts up to 6, so 7 is the first count that draws at
        // random.
        Prefs.SetInt("SongUnlockCount", 7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            core.SetSelectedThemeBySong("/music/a.mp3", true);
            seen.Add(Prefs.GetInt("/music/a.mp3selected_theme"));
        }
        // With 200 draws over three themes, missing one by chance is practically impossible.
        Assert.Equal(new[] { 0, 3, 4 }, seen.Order());
        Prefs.SetInt("SongUnlockCount", 6); // still within 2L: the rotation
        core.SetSelectedThemeBySong("/music/b.mp3", true);
        // Count 6 gives (6 - 1) / 2 = 2, the last entry of the order, which is theme 4.
        Assert.Equal(4, Prefs.GetInt("/music/b.mp3selected_theme"));
    }

    [Fact]
    public void A_song_theme_is_kept_forced_or_checked_against_the_order()
    {
        Prefs.SetString("ThemeArray", "3,0,4,1,2");
        Start(themes: 5);
        Prefs.SetInt("a.mp3selected_theme", 4);
        // 7 is outside the five themes, as a value left by a larger theme set would be.
        Prefs.SetInt("b.mp3selected_theme", 7);
        Assert.Equal(4, Progress.GetSelectedTheme("a.mp3"));
        Assert.Equal(3, Progress.GetSelectedTheme("b.mp3")); // not in the order: the first
        int drawn = Progress.GetSelectedTheme("c.mp3");
        Assert.Contains(drawn, new[] { 3, 0, 4, 1, 2 });
        // The first read of a song without a theme stores what it drew, which is why the next read
        // returns the same one.
        Assert.Equal(drawn, Prefs.GetInt("c.mp3selected_theme"));
        Assert.Equal(drawn, Progress.GetSelectedTheme("c.mp3"));

        // A forced theme wins over a stored choice and also answers for a song that has none.
        fx.Game.Settings.forceTheme = 3;
        Assert.Equal(3, Progress.GetSelectedTheme("a.mp3"));
        Assert.Equal(3, Progress.GetSelectedTheme("zzz"));
    }

    [Fact]
    public void Choosing_a_theme_reports_a_change_only()
    {
        Prefs.SetString("ThemeArray", "3,0,4,1,2");
        var core = Start(themes: 5);
        Prefs.SetInt("selected_theme", 1);
        core.SetSelectedTheme(1);
        Assert.Empty(fx.Events);
        core.SetSelectedTheme(4);
        // The event reports the theme number counted from one, so theme 4 is sent as 5, and as a
        // long.
        Assert.Equal(5L, fx.Single("Change_Theme")["ThemeID"]);
        Assert.Equal(4, Prefs.GetInt("selected_theme"));
    }

    /// <summary>
    /// Each row pairs the stored path with the song expected back. A song found by its path is
    /// returned even when locked, as b.mp3 is; only the fallback looks for an OPEN one, and it
    /// takes c.mp3 because that comes before d.mp3.
    /// </summary>
    public static TheoryData<string, string?> CurrentSongCases => new()
    {
        { "/home/me/mine.mp3", "/home/me/mine.mp3" },   // local first
        { "b.mp3", "b.mp3" },                           // catalogue
        { "gone.mp3", "c.mp3" },                        // first OPEN catalogue song
        { "", "c.mp3" },
    };

    [Theory]
    [MemberData(nameof(CurrentSongCases))]
    public void The_current_song_falls_back_to_the_first_open_one(string stored, string? expected)
    {
        fx.Catalogue(
            new[] { GameFixture.Song("a.mp3", "LOCK"), GameFixture.Song("b.mp3", "LOCK"), GameFixture.Song("c.mp3", "OPEN"), GameFixture.Song("d.mp3", "OPEN") },
            new[] { GameFixture.Song("/home/me/mine.mp3", "OPEN") });
        var core = Start();
        Progress.SetCurrentSong(stored);
        Assert.Equal(expected, core.GetCurrentSong()?.path);
    }

    [Fact]
    public void Without_an_open_catalogue_song_the_first_local_one_else_nothing()
    {
        var store = fx.Catalogue(new[] { GameFixture.Song("a.mp3", "LOCK") },
            new[] { GameFixture.Song("/x/one.mp3", "OPEN"), GameFixture.Song("/x/two.mp3", "OPEN") });
        var core = Start();
        Progress.SetCurrentSong("nope");
        Assert.Equal("/x/one.mp3", core.GetCurrentSong()?.path);
        // Taking away the local songs leaves only a locked catalogue song, which is not offered as
        // a fallback.
        store.localSongList.Clear();
        Assert.Null(core.GetCurrentSong());
    }

    /// <summary>
    /// Ids are stored with a comma on both sides, so 12 is not found inside 112, nor 1 or 2 inside
    /// 12. Appending leaves double commas between entries, as in the row with 3 and 7.
    /// </summary>
    [Theory]
    [InlineData(",12,", 12, true)]
    [InlineData(",12,", 1, false)]
    [InlineData(",12,", 2, false)]
    [InlineData(",3,,7,", 7, true)]
    [InlineData("", 0, true)]
    [InlineData(",112,", 12, false)]
    public void Open_balls_match_whole_ids(string balls, int id, bool open)
    {
        fx.LoadTuning();
        Prefs.SetString("balls", balls);
        Assert.Equal(open, Progress.IsOpenBall(id));
    }

    [Fact]
    public void Buying_a_ball_appends_it_and_reports_the_price_once()
    {
        fx.LoadTuning("""{"PriceBall": 50}""");
        var checks = new List<string>();
        Progress.AchievementCheck += checks.Add;
        // The repeated call for ball 3 must neither append nor report again, so three calls leave
        // two entries and two purchases.
        Progress.SetOpenBall(3, true);
        Progress.SetOpenBall(3, true);
        Progress.SetOpenBall(7, false);
        Assert.Equal(",3,,7,", Prefs.GetString("balls"));
        var buys = fx.Events.Where(e => e.Name == "item_buy").ToArray();
        Assert.Equal(2, buys.Length);
        // The price comes from the PriceBall value loaded above, sent as a negative string; the
        // ball's id serves as both name and item id.
        Assert.Equal(("BALL", "3", "-50", "3"), ((string?)buys[0]["item_type"], (string?)buys[0]["item_name"], (string?)buys[0]["item_value"], (string?)buys[0]["item_id"]));
        // Ball 7 is bought too but passed false, and the list still holds one set of checks.
        Assert.Equal(new[] { "UNLOCK_BALL_5", "UNLOCK_BALL_10", "UNLOCK_BALL_ALL" }, checks);
    }

    [Fact]
    public void Selecting_another_ball_reports_its_use()
    {
        fx.LoadTuning();
        // Ball 0 is already the selected one when nothing is stored, so choosing it is no change
        // and sends nothing.
        Progress.SetSelectedBall(0);
        Assert.Empty(fx.Events);
        Progress.SetSelectedBall(4);
        var e = fx.Single("item_usage");
        Assert.Equal(("BALL", "4"), ((string?)e["item_type"], (string?)e["item_name"]));
        Assert.True(e.Has("location"));
        Assert.Equal(4, Progress.GetSelectedBall());
    }

    [Fact]
    public void Themes_zero_and_the_default_are_always_open()
    {
        fx.LoadTuning(); // DefaultTheme 4
        Assert.True(Progress.IsOpenTheme(0));
        Assert.True(Progress.IsOpenTheme(4));
        Assert.False(Progress.IsOpenTheme(2));
        Progress.SetOpenTheme(2, false);
        // Opening a theme twice must leave a single entry in the stored list.
        Progress.SetOpenTheme(2, false);
        Assert.Equal(",2,", Prefs.GetString("themes"));
        Assert.True(Progress.IsOpenTheme(2));
    }

    [Fact]
    public void Opening_a_locked_song_reports_its_price_counts_it_and_gives_it_a_theme()
    {
        Prefs.SetString("ThemeArray", "3,0,4,1,2");
        fx.Catalogue(new[] { GameFixture.Song("a.mp3", "OPEN"), GameFixture.Song("b.mp3", "LOCK", diamonds: 30), GameFixture.Song("c.mp3", "VIDEO", diamonds: 30) });
        var core = Start();
        var checks = new List<string>();
        core.AchievementCheck += checks.Add;

        core.SetOpenSong("b.mp3", true);
        Assert.Equal("OPEN", Prefs.GetString("b.mp3"));
        // a.mp3 has no stored state but counts because its catalogue type is OPEN.
        Assert.Equal(2, Progress.SongUnlockCount()); // a (catalogue) + b, counted once each
        // The order matters to the next line, which takes the purchase as the first event; the
        // number in lvup_2 is the new count.
        Assert.Equal(new[] { "item_buy", "lvup_2" }, fx.EventNames);
        var buy = fx.Events[0];
        Assert.Equal(("SONG", "b title", "-30", "b.mp3"), ((string?)buy["item_type"], (string?)buy["item_name"], (string?)buy["item_value"], (string?)buy["item_id"]));
        Assert.Equal(new[] { "UNLOCK_SONG_5", "UNLOCK_SONG_10", "UNLOCK_SONG_ALL" }, checks);
        // Count 2 gives (2 - 1) / 2 = 0, so b.mp3 gets the first entry of the order.
        Assert.Equal(3, Prefs.GetInt("b.mp3selected_theme"));

        fx.ClearEvents();
        // The song carries 30 diamonds in the catalogue, yet the event must show 0.
        core.SetOpenSong("c.mp3", false); // not a LOCK song: reported at price 0
        Assert.Equal("0", fx.Single("item_buy")["item_value"]);
    }

    [Fact]
    public void Opening_an_open_song_again_changes_nothing_and_sends_nothing()
    {
        fx.Catalogue(new[] { GameFixture.Song("b.mp3", "LOCK") });
        var core = Start();
        core.SetOpenSong("b.mp3", false);
        int count = Progress.SongUnlockCount();
        // Removing the theme makes a second assignment visible: if the repeated call gave one
        // again, the key would come back.
        Prefs.DeleteKey("b.mp3selected_theme");
        fx.ClearEvents();
        core.SetOpenSong("b.mp3", true);
        Assert.Empty(fx.Events);
        Assert.Equal(count, Progress.SongUnlockCount());
        Assert.False(Prefs.HasKey("b.mp3selected_theme"));
    }

    /// <summary>
    /// The balance runs 15 - 5 + 20 = 30, and the stored preference has to match the one in memory.
    /// </summary>
    [Fact]
    public void Diamonds_start_at_fifteen_and_every_change_is_stored()
    {
        var core = Start();
        Assert.Equal(15, core.GetDiamonds());
        Assert.True(core.Game.Wallet.TrySpend(5, BuyType.CONTINUE));
        core.Game.Wallet.Credit(20, IncomeType.VIDEO);
        Assert.Equal(30, core.GetDiamonds());
        Assert.Equal(30, Prefs.GetInt("diamonds"));
    }

    [Fact]
    public void The_debug_build_starts_with_two_thousand_diamonds()
    {
        // A stored balance shows that the debug setting overrides saved diamonds and not just the
        // starting amount.
        Prefs.SetInt("diamonds", 7);
        var core = Start(settings: c => c.isDebug = true);
        Assert.Equal(2000, core.GetDiamonds());
    }

    sealed class Record(bool newChallenge, bool unlocked) : IAchievementRecord
    {
        public int updates;
        public bool isNewChallenge => newChallenge;
        public bool IsUnlockedOrReceived => unlocked;
        public void UpdateStatus(bool force) { if (force) updates++; }
    }

    [Fact]
    public void The_new_challenge_is_open_when_its_achievement_is_unlocked_or_received()
    {
        var core = Start();
        Assert.False(Progress.CheckNewChallenge());
        core.achievementList.Add(new Record(false, true));
        Assert.False(Progress.CheckNewChallenge());
        core.achievementList.Add(new Record(true, false));
        core.achievementList.Add(new Record(true, true));
        Assert.False(Progress.CheckNewChallenge()); // the first new-challenge record decides
        // Removes the locked new-challenge record, so the unlocked one after it becomes the first
        // of its kind and the answer turns true.
        core.achievementList.RemoveAt(1);
        Assert.True(Progress.CheckNewChallenge());
    }

    [Fact]
    public void A_new_catalogue_refreshes_every_achievement()
    {
        var store = fx.Catalogue();
        var core = Start();
        var r = new Record(false, false);
        // Added before the download, because the refresh happens when the new catalogue arrives.
        core.achievementList.Add(r);
        var config = Path.Combine(fx.DataFolder, "remote-songconfig.json");
        File.WriteAllText(config, """[{"path":"a.mp3","name":"A","bmp":120,"type":"OPEN"}]""");
        // The song list is read from a local file through a file URI, so the normal download path
        // runs without a network.
        fx.LoadTuning($$"""{"ConfigPathNew2": "{{new Uri(config).AbsoluteUri}}"}""");
        store.StartCoroutine(store.DownloadCSVData(SongCatalogue.configFileName));
        // The short sleep gives the file read real time to finish between frames; the song count
        // shows when the new list is in place.
        Assert.True(fx.Host.RunUntil(() => { Thread.Sleep(2); return store.songList.Count == 1; }, 2500));
        // Exactly one: a single catalogue load must not refresh a record twice.
        Assert.Equal(1, r.updates);
    }

    [Fact]
    public void Scores_stars_and_versions_are_plain_per_song_values()
    {
        Progress.SetBestScore(120, "a.mp3");
        Progress.SetBestStars(2, "a.mp3");
        Progress.SetSongVersion("a.mp3", 3);
        // b.mp3 was never given a score, so its 0 shows both the default and that values are kept
        // per song.
        Assert.Equal((120, 2, 3, 0), (Progress.GetBestScore("a.mp3"), Progress.GetBestStars("a.mp3"), Progress.GetSongVersion("a.mp3"), Progress.GetBestScore("b.mp3")));
        // The keys are a prefix joined directly to the song path, so changing a prefix would lose
        // players' saved values.
        Assert.Equal(120, Prefs.GetInt("bestscorea.mp3"));
        Assert.Equal(3, Prefs.GetInt("va.mp3"));
    }
}
