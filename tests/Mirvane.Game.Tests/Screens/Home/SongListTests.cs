/*
 * Checks the song list of the home screen: where its categories come from, which rows it shows,
 * and what tapping a row does. Each world test builds a HomeWorld with its own songs, often
 * seeding preferences in the before callback, and waits for the list before touching rows.
 * Categories come from the server's reply or else from the copy in Prefs, and an error panel with
 * Retry stands in when neither can be used. Rows follow the song types OPEN, LOCK, VIDEO, PUSH and
 * HIDE, so a change of type changes the row and the stored value under the song's path. The final
 * tests replace the catalogue during display and mix in local songs.
 */
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Screens.Home;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Tests.Content;
using Mirvane.Tests;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Home;

/// <summary>
/// Covers the choice between the server's category list, the stored copy and the error panel. A
/// good reply is stored and used, a bad or missing one leaves the stored copy alone, and the panel
/// shows when that copy cannot be used either.
/// </summary>
public class SongListCategoryTests
{
    /// <summary>
    /// One open song is enough here, because these tests look at category buttons and not at rows.
    /// </summary>
    static readonly Song[] Songs = { GameFixture.Song("a.mp3", "OPEN") };

    [Fact]
    public void Without_the_server_and_without_a_stored_list_the_error_panel_shows_and_no_buttons_exist()
    {
        // The address refuses the connection, so the request fails without any server having to
        // answer.
        using var w = new HomeWorld(Songs, categoryUrl: Loopback.RefusedUrl("category.json"));
        w.Until(() => w.List.panelErrorKategory!.ActiveSelf, what: "the error panel");
        Assert.Empty(w.List.btncategoryList);
        Assert.False(w.List.panelLoadingSong!.ActiveSelf);
        Assert.True(w.Logged(LogLevel.Warning, "Gagal mengambil kategori: "));
    }

    [Theory]
    [InlineData("""[{"id":1}]""", false)]   // 10 characters: counts as missing
    [InlineData("""[{"id":12}]""", true)]   // 11 characters: used
    [InlineData("", false)]
    public void A_stored_list_is_used_offline_only_when_longer_than_ten_characters(string stored, bool used)
    {
        using var w = new HomeWorld(Songs, categoryUrl: Loopback.RefusedUrl("category.json"),
            before: h => Prefs.SetString(SongList.CategoryKey, stored));
        // Waits for either outcome, so a wrong one is reported by the checks below and not as a
        // timeout.
        w.Until(() => w.List.panelErrorKategory!.ActiveSelf || w.List.btncategoryList.Count > 0, what: "a result");
        // The object has a numeric id and no kategori, and still makes one button.
        Assert.Equal(used, w.List.btncategoryList.Count == 1);
        Assert.Equal(!used, w.List.panelErrorKategory!.ActiveSelf);
    }

    // A stored copy cut short (or overwritten by something else) must neither build a list nor be thrown away.
    [Theory]
    [InlineData("""[{"id":"0","kategori":"Sto""")]
    [InlineData("<!DOCTYPE html><html>not json</html>")]
    [InlineData("""{"id":"0","kategori":"All Songs"}""")]
    public void A_stored_copy_that_does_not_parse_is_logged_and_the_error_panel_offers_Retry_which_replaces_it(string stored)
    {
        // The samples are longer than ten characters, so the length rule does not reject them and
        // they get as far as the parser.
        using var w = new HomeWorld(Songs, categories: null, before: h =>
        {
            Prefs.SetString(SongList.CategoryKey, stored);
            // An unrelated favourite is stored as a witness: neither the failure nor the Retry may
            // wipe other preferences.
            Prefs.SetInt(SongList.FavoritePrefix + "a.mp3", 1);
        });
        w.Until(() => w.List.panelErrorKategory!.ActiveSelf || w.List.btncategoryList.Count > 0, what: "a result");
        Assert.True(w.List.panelErrorKategory!.ActiveSelf);
        Assert.Empty(w.List.btncategoryList);
        // Two messages are accepted because the samples fail differently: the first two are not
        // JSON, while the third is valid JSON but an object where an array is expected.
        Assert.True(w.Logged(LogLevel.Error, "Gagal parse JSON category: ") || w.Logged(LogLevel.Warning, "JSON category valid tapi tidak ada data."), "the damaged copy was not logged");
        Assert.True(w.Logged(LogLevel.Warning, "Gagal mengambil kategori: "));
        // The damaged text stays as it was until a good reply replaces it.
        Assert.Equal(stored, Prefs.GetString(SongList.CategoryKey, ""));
        Assert.Equal(1, Prefs.GetInt(SongList.FavoritePrefix + "a.mp3", 0));

        // The server answers again: Retry builds the list from the reply and stores it over the damaged copy.
        w.Server.Map("category.json", HomeWorld.Categories);
        w.Tap(w.List.panelErrorKategory.Transform.Find("Retry")!);
        w.Until(() => w.List.btncategoryList.Count > 0, what: "the categories");
        Assert.False(w.List.panelErrorKategory.ActiveSelf);
        // The reply is stored word for word, not written out again from the parsed list.
        Assert.Equal(HomeWorld.Categories, Prefs.GetString(SongList.CategoryKey, ""));
        Assert.Equal(1, Prefs.GetInt(SongList.FavoritePrefix + "a.mp3", 0));
    }

    // Before: an unpaired escaped surrogate threw InvalidOperationException out of the category reader.
    [Fact]
    public void A_category_text_that_is_not_valid_UTF16_reads_as_missing()
    {
        // A name that is not valid UTF-16 threw from the lookup of any other name of its object.
        Assert.True(CategoryMusic.TryParse("""[{"id":"\ud800"},{"id":"1","kategori":"\udc00"},{"\udfff":0,"id":"2","kategori":"Pop"}]""", out var list, out var error), error);
        // Three objects go in and two come out. The first has an unreadable id and is dropped. The
        // second has an unreadable kategori, so its id "1" serves as the name. The third has an
        // unreadable property name, which is skipped, and its id and kategori are read as usual.
        Assert.Equal(new[] { new CategoryMusic("1", "1"), new CategoryMusic("2", "Pop") }, list);
    }

    [Fact]
    public void A_fresh_list_is_stored_and_its_first_category_shows_selected()
    {
        using var w = new HomeWorld(Songs);
        w.WaitForList();
        Assert.Equal(HomeWorld.Categories, Prefs.GetString(SongList.CategoryKey, ""));
        // The buttons keep the order of the reply, and each object is named after its category's
        // title, which is how other tests find them.
        Assert.Equal(new[] { "All Songs", "Pop", "Electronic", "Favorites" }, w.List.btncategoryList.Select(b => b.GameObject.Name));
        Assert.True(w.List.btncategoryList[0].IsSelected);
        Assert.All(w.List.btncategoryList.Skip(1), b => Assert.False(b.IsSelected));
        Assert.True(w.List.IsSongListShown);
        Assert.Equal(0, w.List.currentCategoryid);
    }

    /// <summary>
    /// The replies are a login page, an empty array and a lone object. The last two are valid JSON,
    /// so parsing alone is not enough for a reply to be accepted.
    /// </summary>
    [Theory]
    [InlineData("<!DOCTYPE html><html><body>Sign in to the network</body></html>")]
    [InlineData("[]")]
    [InlineData("""{"id":"1"}""")]
    public void A_reply_that_is_not_a_category_list_leaves_the_stored_copy_and_builds_from_it(string reply)
    {
        const string good = """[{"id":"0","kategori":"Stored"}]""";
        using var w = new HomeWorld(Songs, categories: reply, before: h => Prefs.SetString(SongList.CategoryKey, good));
        w.WaitForList();
        Assert.Equal(good, Prefs.GetString(SongList.CategoryKey, ""));
        // The name "Stored" appears only in the saved copy, so this button cannot have come from
        // the reply.
        Assert.Equal("Stored", Assert.Single(w.List.btncategoryList).GameObject.Name);
    }
}

/// <summary>
/// Covers the rows: filtering by category, the periodic push of hidden songs, and buying, watching,
/// trying or playing a song from its row. Preferences are often checked beside the row itself,
/// since the change has to outlast the screen.
/// </summary>
public class SongListRowTests
{
    /// <summary>
    /// Adds the category to the fixture's song, as the category filter needs it. The price is 0
    /// unless given.
    /// </summary>
    static Song Song(string path, string type, string category, int diamonds = 0)
    {
        var s = GameFixture.Song(path, type, diamonds);
        s.categoryId = category;
        return s;
    }

    /// <summary>
    /// Keeps the order of the rows, so comparing the result checks both which songs are listed and
    /// their sequence.
    /// </summary>
    static string[] Listed(HomeWorld w) => w.List.ListedRows.Select(r => r.songID).ToArray();

    [Fact]
    public void Categories_filter_the_rows_zero_shows_every_song_and_minus_one_the_favourites()
    {
        var songs = new[] { Song("a.mp3", "OPEN", "1"), Song("b.mp3", "LOCK", "2", 10), Song("c.mp3", "OPEN", "1"), Song("d.mp3", "VIDEO", "2") };
        using var w = new HomeWorld(songs);
        w.WaitForList();
        Assert.Equal(new[] { "a.mp3", "b.mp3", "c.mp3", "d.mp3" }, Listed(w));

        // The heart of a row marks it a favourite.
        w.Tap(w.Row("d.mp3").Transform.Find("Favorite")!);
        // The key is the favourite prefix followed directly by the path, here "Favorite" +
        // "d.mp3".
        Assert.Equal(1, Prefs.GetInt("Favorited.mp3", 0));

        // Returns to the category buttons first, then taps the one with this title. Single throws
        // when a title is missing or appears twice.
        void Pick(string title)
        {
            w.Tap(w.List.backCategory!.transform("Back"));
            w.Tap(w.List.btncategoryList.Single(b => b.GameObject.Name == title).GameObject);
        }

        Pick("Pop");
        Assert.Equal(new[] { "a.mp3", "c.mp3" }, Listed(w));
        // A row that is filtered out still exists and can be found; it is merely inactive, and
        // "All Songs" activates it again below.
        Assert.False(w.Row("b.mp3").GameObject.ActiveSelf);
        Assert.Equal(1, w.List.currentCategoryid);
        Assert.True(w.List.btncategoryList[1].IsSelected);
        Assert.False(w.List.btncategoryList[0].IsSelected);

        Pick("Favorites");
        // Favourites use the id -1, so the row is chosen by its stored heart and not by its
        // category "2".
        Assert.Equal(-1, w.List.currentCategoryid);
        Assert.Equal(new[] { "d.mp3" }, Listed(w));

        Pick("All Songs");
        Assert.Equal(new[] { "a.mp3", "b.mp3", "c.mp3", "d.mp3" }, Listed(w));
        Assert.True(w.Row("b.mp3").GameObject.ActiveSelf);
    }

    [Fact]
    public void Of_two_hidden_songs_only_the_first_is_pushed_per_period()
    {
        var songs = new[] { Song("open.mp3", "OPEN", "1"), Song("h1.mp3", "HIDE", "1"), Song("h2.mp3", "HIDE", "1") };
        DateTime start = default;
        using var w = new HomeWorld(songs, before: h =>
        {
            // The fixture's clock is read once, so the dates below are all measured from the same
            // moment.
            start = h.Fixture.Clock.Now;
            // A period that began three days ago is over, so this load may push one song.
            Prefs.SetString(SongList.PushPeriodKey, AppSettings.DateToText(start.AddDays(-3)));
        });
        w.WaitForList();
        Assert.Equal(new[] { "open.mp3", "h1.mp3" }, Listed(w));
        Assert.Equal(SongType.PUSH, w.Row("h1.mp3").type);
        // The new type is stored under the song's path, which keeps h1.mp3 listed on later loads
        // although the catalogue still says HIDE.
        Assert.Equal("PUSH", Prefs.GetString("h1.mp3", ""));
        Assert.False(w.List.items.ContainsKey("h2.mp3"));
        Assert.Equal("", Prefs.GetString("h2.mp3", ""));
        // Pushing also starts a new period at the present time, and this is what holds back
        // h2.mp3.
        Assert.Equal(AppSettings.DateToText(start), Prefs.GetString(SongList.PushPeriodKey, ""));

        // The same period: the second stays hidden.
        w.Fixture.Clock.Now = start.AddDays(1);
        w.List.ReloadSongs();
        // One day into the new period nothing is pushed. At 2.5 days the next song is, so the
        // limit lies between the two.
        Assert.Equal(new[] { "open.mp3", "h1.mp3" }, Listed(w));

        // The next period pushes it.
        w.Fixture.Clock.Now = start.AddDays(2.5);
        w.List.ReloadSongs();
        Assert.Equal(new[] { "open.mp3", "h1.mp3", "h2.mp3" }, Listed(w));
        Assert.Equal(SongType.PUSH, w.Row("h2.mp3").type);
    }

    [Fact]
    public void Without_a_stored_period_one_starts_now_and_nothing_is_pushed()
    {
        DateTime now = default;
        // The callback only notes the time and stores no period, as on a first start.
        using var w = new HomeWorld(new[] { Song("h1.mp3", "HIDE", "1"), Song("open.mp3", "OPEN", "1") }, before: h => now = h.Fixture.Clock.Now);
        w.WaitForList();
        Assert.Equal(new[] { "open.mp3" }, Listed(w));
        // The first load writes the starting date, so a later load has something to measure from.
        Assert.Equal(AppSettings.DateToText(now), Prefs.GetString(SongList.PushPeriodKey, ""));
    }

    [Fact]
    public void A_locked_song_is_bought_through_the_top_bar_and_becomes_an_open_row_in_its_place()
    {
        var songs = new[] { Song("a.mp3", "OPEN", "1"), Song("lock.mp3", "LOCK", "1", 40) };
        using var w = new HomeWorld(songs, diamonds: 55);
        w.WaitForList();
        var row = w.Row("lock.mp3");
        // Noted before the purchase, because the row is replaced and its successor must stand at
        // the same height.
        float y = row.PositionY;
        w.Tap(row.Transform.Find("PriceButton")!);
        // 55 diamonds less the price of 40 leaves 15, and the stored balance drops at once
        // although the top bar lags behind.
        Assert.Equal(15, w.Game.Progress.GetDiamonds());
        Assert.Equal(15, Prefs.GetInt("diamonds", 0));
        Assert.Contains("buy", w.Sounds);
        var open = w.Row("lock.mp3");
        // Buying builds a new row object, so a reference held from before is stale and the row has
        // to be looked up again.
        Assert.NotSame(row, open);
        Assert.Equal(SongType.OPEN, open.type);
        Assert.Equal(y, open.PositionY);
        Assert.Equal("OPEN", Prefs.GetString("lock.mp3", ""));
        // The shown balance waits behind the "-40" mark, then counts down to the stored one.
        w.Host.RunSeconds(0.3);
        Assert.Equal(55, w.Home.topBar!.ShownDiamonds);
        w.Host.RunSeconds(1.0);
        Assert.Equal(15, w.Home.topBar!.ShownDiamonds);
    }

    // Regression guard: the "enough diamonds" test was never pinned at the price itself.
    [Theory]
    [InlineData(40, true)]     // exactly the price buys it, down to 0
    [InlineData(39, false)]    // one short: nothing moves, the shop (not built yet) is asked for
    public void A_locked_song_is_bought_with_exactly_its_price_and_not_with_one_less(int balance, bool bought)
    {
        using var w = new HomeWorld(new[] { Song("lock.mp3", "LOCK", "1", 40) }, diamonds: balance);
        w.WaitForList();
        w.Tap(w.Row("lock.mp3").Transform.Find("PriceButton")!);
        Assert.Equal(bought ? 0 : balance, w.Game.Wallet.Balance);
        // The default is -1 because the bought case expects 0, and a missing key must not pass for
        // a balance spent to nothing.
        Assert.Equal(bought ? 0 : balance, Prefs.GetInt("diamonds", -1));
        Assert.Equal(bought ? SongType.OPEN : SongType.LOCK, w.Row("lock.mp3").type);
        // A refused purchase writes no type for the song, so the empty default comes back.
        Assert.Equal(bought ? "OPEN" : "", Prefs.GetString("lock.mp3", ""));
        Assert.Equal(!bought, w.Game.Screens.IsOpen<Mirvane.Game.Economy.Shop>());
    }

    // Before the shop the tap did nothing at all; then it only said how many were missing.
    [Fact]
    public void A_locked_song_without_enough_diamonds_opens_the_shop_asking_for_the_missing_ones_and_stays_locked()
    {
        using var w = new HomeWorld(new[] { Song("lock.mp3", "LOCK", "1", 40) }, diamonds: 25);
        w.WaitForList();
        w.Host.Click(HomeWorld.Centre(w.Row("lock.mp3").Transform.Find("PriceButton")!.GameObject));
        w.Host.RunSeconds(0.5);
        var shop = w.Game.Screens.Find<Mirvane.Game.Economy.Shop>();
        Assert.NotNull(shop);
        // The shop is told the shortfall, 40 - 25 = 15, not the full price.
        Assert.Equal(15, shop!.Missing);
        Assert.Equal(Localization.Get("NEED_MORE_DIAMONDS").Replace("{0}", "15"), shop.title!.Value);
        // Replace leaves a text without "{0}" unchanged, and the comparison above would still
        // pass. This makes sure that the number is really shown.
        Assert.Contains("15", shop.title.Value);
        Assert.Equal(25, w.Game.Progress.GetDiamonds());
        Assert.Equal(SongType.LOCK, w.Row("lock.mp3").type);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_video_song_asks_for_an_unlock_video_and_opens_only_when_it_was_watched(bool watched)
    {
        using var w = new HomeWorld(new[] { Song("v.mp3", "VIDEO", "1") });
        // Decides whether the fake ads can show a video, and so whether the song is unlocked.
        w.Ads.Available = watched;
        w.WaitForList();
        int clicks = w.Clicks;
        w.Tap(w.Row("v.mp3").Transform.Find("VideoButton")!);
        Assert.Equal(clicks + 1, w.Clicks);
        // The request is made once in both cases; only its result differs.
        Assert.Equal("UNLOCKSONG", Assert.Single(w.Ads.Purposes));
        Assert.Equal(watched ? SongType.OPEN : SongType.VIDEO, w.Row("v.mp3").type);
        // When no video was watched the song stays VIDEO and the player gets a message.
        Assert.Equal(!watched, GameObject.Find("MessagePopup") != null);
    }

    [Fact]
    public void An_open_row_starts_its_level_and_the_pushed_song_is_tried_then_offered()
    {
        var songs = new[] { Song("a.mp3", "OPEN", "1"), Song("p.mp3", "PUSH", "1") };
        using var w = new HomeWorld(songs);
        w.WaitForList();
        w.Tap(w.Row("a.mp3").Transform.Find("PlayButton")!);
        // The index ^1 takes the latest request, since the tests here may start several levels.
        Assert.Equal("a.mp3", w.Starts.Requests[^1].Song);

        w.Tap(w.Row("p.mp3").Transform.Find("TryButton")!);
        Assert.Equal("p.mp3", w.Starts.Requests[^1].Song);
        Assert.Contains("PushNewSong_Try", w.Fixture.EventNames);
        // The tried song is remembered for the world, outside the list, so the offer can be made
        // when the list loads again.
        Assert.Equal("p.mp3", SongListMemory.Of(w.Host.World).pushSongTried);

        // Back from the try: the list offers to unlock it.
        w.List.ReloadSongs();
        w.Host.Step();
        // The conditional call gives null when the popup is missing, so the assertion below
        // reports it instead of a null reference.
        var offer = GameObject.Find("UnlockPushSong")?.GetComponent<UnlockPushSong>();
        Assert.NotNull(offer);
        Assert.Contains("PushNewSong", w.Fixture.EventNames);
        w.Host.Step(20);
        w.Tap(offer!.Transform.Find("Window/Unlock")!);
        Assert.Contains("PushNewSong_Unlock", w.Fixture.EventNames);
        Assert.Equal(SongType.OPEN, w.Row("p.mp3").type);
        // Unlocking empties the memory of the tried song.
        Assert.Equal("", SongListMemory.Of(w.Host.World).pushSongTried);
    }

    // After Try and Cancel the tried song stayed the current song, and the big Play started it again for nothing.
    [Fact]
    public void A_song_tried_once_and_not_unlocked_is_not_the_home_screen_s_song_afterwards()
    {
        var songs = new[] { Song("a.mp3", "OPEN", "1"), Song("p.mp3", "PUSH", "1") };
        // The player's own song is set before the try, so the test can tell whether it comes back
        // afterwards.
        using var w = new HomeWorld(songs, before: h => h.Game.Progress.SetCurrentSong("a.mp3"));
        w.WaitForList();
        w.Host.Click(HomeWorld.Centre(w.Row("p.mp3").Transform.Find("TryButton")!.GameObject));
        w.Host.Step(2);
        Assert.Equal("p.mp3", w.Starts.Requests[^1].Song);

        // The try was played: the level made it the current song, as a level does, and scored.
        w.Game.Progress.SetCurrentSong("p.mp3");
        w.Game.Progress.SetBestScore(7, "p.mp3");
        // Loading the scene builds the home screen anew, so the offer must come from what was
        // remembered across the load.
        w.Host.LoadScene(HomeScene.Name);
        w.WaitForList();
        w.Host.RunSeconds(0.6);
        var offer = GameObject.FindObjectOfType<UnlockPushSong>();
        Assert.NotNull(offer);
        w.Host.Click(HomeWorld.Centre(offer!.Transform.Find("Window/Cancel")!.GameObject));
        w.Host.RunSeconds(0.6);
        Assert.Null(GameObject.FindObjectOfType<UnlockPushSong>());

        // This is the title of a.mp3, so cancelling has put the earlier song back on the home
        // screen.
        Assert.Equal("a title", w.Home.songName!.Value);
        int asked = w.Starts.Requests.Count;
        w.Host.Click(HomeWorld.Centre(w.Find("Column/Tabs/HomeTab/HomeContainer/Play")));
        w.Host.Step(2);
        // Shows that Play made exactly one new request, so the next line does not read an older
        // one.
        Assert.Equal(asked + 1, w.Starts.Requests.Count);
        Assert.Equal("a.mp3", w.Starts.Requests[^1].Song);
        // The song is still PUSH: trying, scoring and cancelling did not unlock it.
        Assert.Equal(SongType.PUSH, w.Game.Progress.GetSongType("p.mp3", "PUSH"));
    }

    // A tried song left as the current song (the game closed during the try) is not played for free either.
    [Fact]
    public void Play_takes_an_open_song_when_the_current_one_is_not_open()
    {
        var songs = new[] { Song("a.mp3", "OPEN", "1"), Song("p.mp3", "PUSH", "1") };
        // Here the pushed song is already current when the home screen loads, with no remembered
        // try that could correct it.
        using var w = new HomeWorld(songs, before: h => h.Game.Progress.SetCurrentSong("p.mp3"));
        w.WaitForList();
        w.Host.Click(HomeWorld.Centre(w.Find("Column/Tabs/HomeTab/HomeContainer/Play")));
        w.Host.Step(2);
        Assert.Equal("a.mp3", w.Starts.Requests[^1].Song);
        Assert.Equal("a title", w.Home.songName!.Value);
    }
}

/// <summary>
/// Holds a lookup helper that the category test uses to reach the Back button.
/// </summary>
static class TransformPaths
{
    /// <summary>
    /// Throws with the path in the message when nothing is found, so a failed lookup names the
    /// missing child.
    /// </summary>
    public static Transform transform(this GameObject obj, string path) => obj.Transform.Find(path) ?? throw new InvalidOperationException("no " + path);
}

/// <summary>
/// Covers songs from outside the fixture's list: the packaged catalogue loaded while the list
/// shows, and local files placed above the catalogue rows.
/// </summary>
public class SongListCatalogueTests
{
    [Fact]
    public void A_catalogue_read_again_while_the_list_shows_is_drawn_again_and_rows_of_songs_gone_go()
    {
        var s = GameFixture.Song("only-here.mp3", "OPEN");
        s.categoryId = "1";
        using var w = new HomeWorld(new[] { s });
        w.WaitForList();
        // Held across the reload to show that the old row is destroyed, not just hidden or reused.
        var old = w.Row("only-here.mp3");
        // The packaged song list replaces the one in memory.
        w.Game.Catalogue.LoadConfigData();
        // One frame is enough for the list to notice the new catalogue and redraw; the test does
        // not call ReloadSongs itself.
        w.Host.Step();
        Assert.False(old.IsAlive());
        Assert.False(w.List.items.ContainsKey("only-here.mp3"));
        // Hidden songs are left out of the expected count. None is pushed here, because the first
        // load has only just started the period.
        Assert.Equal(w.Game.Catalogue.songList.Values.Count(x => x.type != "HIDE"), w.List.ListedRows.Count);
        // Names one packaged song, because the count above would also match if both sides were
        // empty.
        Assert.Contains(w.List.ListedRows, r => r.songID == "Perfect Fresh Boyfriend.mp3");
    }

    [Fact]
    public void Local_songs_come_first_under_a_line_and_one_whose_file_is_gone_says_so()
    {
        var dir = Audio.AudioFixtures.TempDir();
        var present = Audio.AudioFixtures.WriteSong(dir, "mine.mp3", 5);
        // This path is never written to, so the entry points at a file that does not exist.
        var gone = Path.Combine(dir, "gone.mp3");
        var catalogue = GameFixture.Song("c.mp3", "OPEN");
        using var w = new HomeWorld(new[] { catalogue }, before: h =>
        {
            // Local songs are keyed by their full path, which also serves as the song's id when
            // its level is requested.
            h.Game.Catalogue.localSongList[present] = new Song(present, "Mine", 120, 0, 0, "OPEN", 1);
            h.Game.Catalogue.localSongList[gone] = new Song(gone, "Gone", 120, 0, 0, "OPEN", 1);
        });
        w.WaitForList();
        // A missing file does not remove its row; it matters only when Play is tapped.
        Assert.Equal(2, w.List.localItems.Count);
        Assert.Equal(0f, w.List.localItems[present].PositionY);
        Assert.Equal(SongList.LocalRowPitch, w.List.localItems[gone].PositionY);
        Assert.True(w.List.lineObj!.ActiveSelf);
        // The catalogue starts right below the two local rows, at twice their pitch, and the line
        // adds nothing to that offset.
        Assert.Equal(2 * SongList.LocalRowPitch, w.Row("c.mp3").PositionY);

        w.Tap(w.List.localItems[gone].Transform.Find("PlayButton")!);
        Assert.Empty(w.Starts.Requests);
        Assert.NotNull(GameObject.Find("MessagePopup"));
        // The message has to be closed, and gone after its closing time, before the next row is
        // tapped.
        w.Host.PressKey(Key.Escape);
        w.Host.Step(2);
        w.Host.RunSeconds(0.4);
        Assert.Null(GameObject.Find("MessagePopup"));
        w.Tap(w.List.localItems[present].Transform.Find("PlayButton")!);
        // Single also proves that the tap on the missing file left no request behind.
        Assert.Equal(present, Assert.Single(w.Starts.Requests).Song);
    }
}
