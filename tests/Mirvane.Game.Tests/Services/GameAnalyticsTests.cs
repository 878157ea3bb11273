/*
 * Checks the names, order and parameters of the events sent by GameAnalytics and
 * InstallAttribution. A test calls one of the two through the fixture's game and reads the result
 * back as a list of names, as events with parameters, or as the single event of a name. Counted
 * events keep their counters in the preferences, so their suffixes depend on how often a key was
 * used before. Starting the services sends session events of its own, so tests that compare whole
 * lists clear those first.
 */
using Xunit;
using Mirvane.Engine;
using Mirvane.Game.Tests.Content;
using Mirvane.Game.Content;
using Mirvane.Game.Services;

namespace Mirvane.Game.Tests.Services;

public sealed class GameAnalyticsTests : IDisposable
{
    /// <summary>
    /// A new fixture for each test, as xUnit creates the class anew, so counters and events start
    /// empty.
    /// </summary>
    readonly GameFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Properties and not fields, so each use asks the fixture for its present game, also after
    /// fx.Restart().
    /// </summary>
    GameAnalytics Analytics => fx.Game.Analytics;
    InstallAttribution Attribution => fx.Game.Attribution;

    /// <summary>
    /// Stands for a reward enum: the ad event reports only the member's name, such as UNLOCKSONG,
    /// so the enum's type does not matter.
    /// </summary>
    enum VIDEOREWARD_Sample { UNLOCKSONG, CONTINUE }

    /// <summary>
    /// Each call raises the stored counter by one and returns the label for the new count. ToArray
    /// makes the calls happen at once; a lazy query would count nothing for a caller that ignores
    /// the result, as the restart test does.
    /// </summary>
    string[] Counts(string key, int n, int max, int calls)
        => Enumerable.Range(0, calls).Select(_ => Attribution.GetCountNumber(key, n, max)).ToArray();

    /// <summary>
    /// With a step of 5 and a maximum of 15, count 1 gives "1", counts 2 to 4 give "5", and count 5
    /// already gives "10", because an exact multiple moves on to the next one. Count 15 thus gives
    /// "20", and "N" starts at 16.
    /// </summary>
    [Fact]
    public void Ad_counts_round_up_to_the_next_multiple_of_five_then_N()
    {
        Assert.Equal(
            new[] { "1", "5", "5", "5", "10", "10", "10", "10", "10", "15", "15", "15", "15", "15", "20", "N", "N" },
            Counts("video_ads", 5, 15, 17));
        // The stored count goes on rising after the label has settled at "N".
        Assert.Equal(17, Prefs.GetInt("COUNT_video_ads"));
    }

    /// <summary>
    /// The step and maximum are the same as for video ads, but the "session" key is labelled with
    /// the exact count: the 15th is "15" and the 16th is "N".
    /// </summary>
    [Fact]
    public void Session_counts_are_the_count_itself_then_N()
    {
        var expected = Enumerable.Range(1, 15).Select(i => i.ToString()).Append("N").Append("N");
        Assert.Equal(expected, Counts("session", 5, 15, 17));
    }

    /// <summary>
    /// The maximum applies to the count and not to the label: count 5 is still allowed and rounds
    /// up to "10", and count 6 gives "N".
    /// </summary>
    [Fact]
    public void Banner_counts_stop_at_five()
        => Assert.Equal(new[] { "1", "5", "5", "5", "10", "N" }, Counts("banner_ad_click", 5, 5, 6));

    [Fact]
    public void Counts_survive_a_restart_through_the_preferences()
    {
        Counts("interstitial_ads", 5, 15, 3);
        // Three calls came before, so the next is the fourth and gives "5"; a counter that had
        // started again would give "1".
        fx.Restart();
        Assert.Equal("5", Attribution.GetCountNumber("interstitial_ads", 5, 15));
    }

    /// <summary>
    /// Of 14 songs, 12 unlocked is reported as two below the maximum and 14 as the maximum, while
    /// 13 sends nothing. Counts of 3 and 10 go out by number, but 11 of 20 is silent.
    /// </summary>
    [Theory]
    [InlineData(3, 14, "lvup_3")]
    [InlineData(10, 14, "lvup_10")]
    [InlineData(12, 14, "lvup_maxminus2")]
    [InlineData(14, 14, "lvup_max")]
    [InlineData(11, 20, null)]
    [InlineData(13, 14, null)]
    public void Level_events_follow_the_unlocked_song_count(int unlocked, int catalogue, string? expected)
    {
        fx.Catalogue(Enumerable.Range(0, catalogue).Select(i => GameFixture.Song($"s{i}.mp3")));
        fx.ClearEvents(); // the session start
        // TrackLvl reads this stored number, so no song has to be unlocked for the test.
        Prefs.SetInt("SongUnlockCount", unlocked);
        Attribution.TrackLvl();
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, fx.EventNames);
    }

    /// <summary>
    /// Two calls give three events: lvup_1, whose number is the stored unlock count, lands between
    /// the two named ones.
    /// </summary>
    [Fact]
    public void First_open_sends_its_event_then_the_level_event()
    {
        Prefs.SetInt("SongUnlockCount", 1);
        Attribution.TrackEvent(InstallAttribution.KEY.firstopen);
        Attribution.TrackEvent(InstallAttribution.KEY.lvup);
        Assert.Equal(new[] { "firstopen", "lvup_1", "lvup" }, fx.EventNames);
    }

    /// <summary>
    /// The price goes in as a positive number and comes out as negative text, so 50 becomes "-50"
    /// while a free item stays "0". An empty id is left out of the event, not sent as an empty
    /// value.
    /// </summary>
    [Fact]
    public void A_ball_bought_for_fifty_is_reported_as_minus_fifty()
    {
        Analytics.Item_Buy(BuyType.BALL, "3", 50, "3");
        Analytics.Item_Buy(BuyType.SONG, "Song", 0, "");
        var events = fx.Events;
        Assert.Equal(("BALL", "3", "-50", "3"), ((string?)events[0]["item_type"], (string?)events[0]["item_name"], (string?)events[0]["item_value"], (string?)events[0]["item_id"]));
        Assert.Equal("0", events[1]["item_value"]);
        Assert.False(events[1].Has("item_id"));
        Assert.False(events[0].Has("location"));
    }

    [Fact]
    public void A_local_song_is_reported_only_as_local_song()
    {
        // The path holds a user name and a private file name. Only the fixed id may leave the
        // game, so the name, state and time must be absent as well.
        var local = GameFixture.Song("/home/me/secret name.mp3", "OPEN");
        fx.Catalogue(new[] { GameFixture.Song("a.mp3", "LOCK") }, new[] { local });
        Analytics.Song(SongStatus.song_start, local, 0f, 0, PlayCost.Free);
        var e = fx.Single("song_start");
        Assert.Equal("local_song", e["song_id"]);
        Assert.False(e.Has("item_name") || e.Has("song_unlock") || e.Has("song_time"));
    }

    [Fact]
    public void A_catalogue_song_carries_its_id_name_state_and_the_cost_of_a_continue()
    {
        var song = GameFixture.Song("a.mp3", "LOCK");
        fx.Catalogue(new[] { song });
        // The number after the time is one argument with two meanings: the status decides whether
        // it is sent as revival_times or retry_times, and the cost follows the same choice. The
        // retry passes a time of 0 and carries no song_time.
        Analytics.Song(SongStatus.song_revival, song, 12.5f, 2, PlayCost.Diamonds);
        Analytics.Song(SongStatus.song_retry, song, 0f, 3, PlayCost.Free);
        var revival = fx.Single("song_revival");
        Assert.Equal(("a.mp3", "a title", "LOCK", 12.5, "2", "Diamonds"),
            ((string?)revival["song_id"], (string?)revival["item_name"], (string?)revival["song_unlock"], (double?)revival["song_time"], (string?)revival["revival_times"], (string?)revival["revival_cost"]));
        var retry = fx.Single("song_retry");
        Assert.Equal(("3", "Free"), ((string?)retry["retry_times"], (string?)retry["retry_cost"]));
        Assert.False(retry.Has("revival_times") || retry.Has("song_time"));
    }

    [Fact]
    public void Ad_events_carry_the_location_and_are_followed_by_their_counted_events()
    {
        // The location is kept in the settings and read when an ad event is sent, so it has to be
        // set before the calls below.
        fx.Start().Settings.SetCurrentLocation(ScreenLocation.RESULT_GAME, 0);
        fx.ClearEvents();

        Analytics.Rad(ClickImpression.click, VIDEOREWARD_Sample.UNLOCKSONG);
        Analytics.Rad(ClickImpression.impression, VIDEOREWARD_Sample.CONTINUE);
        Analytics.Fad(ClickImpression.impression);
        // Each call sends three events: its own, the counter's plain name, and that name with the
        // count label. Clicks and impressions count separately, so both video suffixes are 1.
        Assert.Equal(new[] { "rad_click", "video_ads_click", "video_ads_click_1", "rad_impression", "video_ads", "video_ads_1", "fad_impression", "interstitial_ads", "interstitial_ads_1" }, fx.EventNames);
        var rad = fx.Events[0];
        Assert.Equal(("RESULT_GAME", "UNLOCKSONG"), ((string?)rad["location"], (string?)rad["reward"]));
        Assert.Equal("RESULT_GAME", fx.Events[6]["location"]);
    }

    /// <summary>
    /// Only 2 and 3 have names of their own here; 0 and 1 both count as free.
    /// </summary>
    [Theory]
    [InlineData(2, "Video")]
    [InlineData(3, "Diamond")]
    [InlineData(1, "Free")]
    [InlineData(0, "Free")]
    public void Local_song_imports_name_how_they_were_paid(int type, string expected)
    {
        Analytics.LocalSongAdd(type);
        Assert.Equal(expected, fx.Single("LocalSong_Add")["Type"]);
    }

    [Fact]
    public void Only_the_tutorial_finish_carries_the_run_figures()
    {
        Analytics.Tutorial("tutorial_start");
        // The figures are passed by position: total time, score, stars, revivals, retries. The
        // start event above leaves them out and must then have no parameters at all.
        Analytics.Tutorial("tutorial_finish", 61.5f, 120, 3, 1, 2);
        Assert.Empty(fx.Single("tutorial_start").Parameters);
        var finish = fx.Single("tutorial_finish");
        Assert.Equal((61.5, 120L, 3L, 1L, 2L), ((double?)finish["total_time"], (long?)finish["score"], (long?)finish["stars"], (long?)finish["revival_times"], (long?)finish["retry_times"]));
    }

    [Fact]
    public void Simple_events_use_the_enum_names_and_board_ids()
    {
        Analytics.ButtonClick(GameEvent.Button_Shop);
        Analytics.FireEvent(GameEvent.Continue, new() { ["Type"] = "Video" });
        Analytics.FireString("PushNewSong_Try");
        Analytics.PreviewSong_Click("Perfect Fresh Boyfriend.mp3");
        // The first argument picks the board, 0 for friends and 1 for global. A file name loses
        // its extension, so "a.mp3" becomes "a", while "Total" passes unchanged.
        Analytics.Rank_View(0, "a.mp3");
        Analytics.Rank_View(1, "Total");
        // Income keeps its sign, so 25 is sent as "25", unlike a purchase.
        Analytics.Currency_Income(IncomeType.DAILY_GIFT, 25);
        Analytics.IAP_Impression();
        Analytics.IAP_Click("pack1", "Bag of diamonds", "0.99");
        Assert.Equal(new[] { "Button_Shop", "Continue", "PushNewSong_Try", "PreviewSong", "Friend_Rank_View", "Global_Rank_View", "currency_income", "iap_impression", "iap_click" }, fx.EventNames);
        var e = fx.Events;
        Assert.Equal("Video", e[1]["Type"]);
        Assert.Equal("Perfect Fresh Boyfriend", e[3]["SongName"]);
        Assert.Equal(("a", "Total"), ((string?)e[4]["SongName"], (string?)e[5]["SongName"]));
        Assert.Equal(("DAILY_GIFT", "25"), ((string?)e[6]["item_source"], (string?)e[6]["item_value"]));
        Assert.Equal(("pack1", "Bag of diamonds", "0.99"), ((string?)e[8]["item_id"], (string?)e[8]["item_name"], (string?)e[8]["item_price"]));
    }

    [Fact]
    public void End_of_session_is_sent_once_per_stored_duration()
    {
        // With no stored duration there is nothing to report. Once 30.5 is stored, the first call
        // sends it and uses it up, so the second finds nothing and Single still holds.
        Analytics.End_Session();
        Assert.Empty(fx.Events);
        Prefs.SetFloat("Session_Duration", 30.5f);
        Analytics.End_Session();
        Analytics.End_Session();
        var end = fx.Single("session");
        Assert.Equal(("30.5", "0"), ((string?)end["duration"], (string?)end["play"]));
    }

    [Fact]
    public void Events_reach_the_analytics_file_as_json_lines()
    {
        Analytics.Screen(ScreenLocation.SHOP);
        Analytics.ChangeTheme(3);
        // The full name is needed because this class has an Analytics property of its own.
        var lines = File.ReadAllLines(Mirvane.Engine.Services.Analytics.FilePath);
        Assert.Equal(2, lines.Length);
        Assert.Contains("\"event\":\"screen\"", lines[0]);
        Assert.Contains("\"item_name\":\"SHOP\"", lines[0]);
        // The theme id is written as a JSON number, without the quotes that a text value has.
        Assert.Contains("\"ThemeID\":3", lines[1]);
    }
}
