/*
 * Runs the song catalogue's start-up against a local server that sends unusable song lists, and
 * checks which list the game ends up with. The constructor puts a packaged, a cached and, on the
 * server's side, a remote list in play, each with its own song names, so the keys of songList tell
 * which one was taken. A test maps a reply first, then starts the wait and steps the world until
 * KeepWaiting drops. The field now is the store's wall clock and moves only when a test adds to
 * it, so timeouts are reached without real waiting.
 */
using System.Text;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Tests;
using Xunit;

namespace Mirvane.Game.Tests.Catalogue;

/// <summary>
/// A song list the game cannot use, from a hostile or broken server. Before, any reply that did not
/// parse returned before the only fallback, so a start without a list in memory waited for ever,
/// and one bad field in one record threw the whole list away.
/// </summary>
public sealed class SongListFaultTests : IDisposable
{
    readonly CatalogueWorld w = new();
    readonly FaultServer server = new();
    /// <summary>
    /// Seconds on the store's wall clock. The store reads it through a lambda, so raising the field
    /// takes effect at once, even while a wait is running.
    /// </summary>
    double now;

    static readonly Song[] packaged = { CatalogueWorld.Song("Perfect Fresh Boyfriend.mp3") };
    static readonly Song[] cached = { CatalogueWorld.Song("Cached One.mp3"), CatalogueWorld.Song("Cached Two.mp3") };
    static readonly Song[] remote = { CatalogueWorld.Song("Remote One.mp3", 90), CatalogueWorld.Song("Remote Two.mp3", 150), CatalogueWorld.Song("Remote Three.mp3", 175) };
    static readonly string remoteJson = SongConfig.Serialize(remote);

    /// <summary>
    /// xUnit builds a new instance for each test case, so the files, the preferences and the
    /// server's replies are set up afresh here. The stored version equals w.DataVersion (both 4.1).
    /// A test that wants a first start has to delete the cached file and lower the stored version
    /// itself.
    /// </summary>
    public SongListFaultTests()
    {
        w.WritePackagedConfig(packaged);
        w.ConfigUrl = server.Url("songconfig.json");
        w.DataVersion = "4.1";
        // An earlier run cached a good list.
        File.WriteAllText(w.DataFile("songconfig.json"), SongConfig.Serialize(cached));
        Prefs.SetString("data_version", "4.1");
        w.Store.WallClock = () => now;
    }

    public void Dispose()
    {
        server.Dispose();
        w.Dispose();
    }

    /// <summary>
    /// Steps the world until the start-up wait ends, with the wall clock standing still. Map the
    /// server's reply before calling this, because the download runs during these steps.
    /// </summary>
    CatalogueStartup Start()
    {
        var startup = w.Store.WaitUntilReady();
        Assert.True(w.RunUntil(() => !startup.KeepWaiting), "the start-up wait never ended");
        return startup;
    }

    /// <summary>
    /// Each row holds a label, the reply and a piece of text that must turn up in both the log and
    /// ConfigDownloadError. The cut body lacks its last 40 bytes and announces no length, so only
    /// the parser can notice the loss. The limit of 4194304 bytes is 4 * 1024 * 1024.
    /// </summary>
    public static TheoryData<string, FaultReply, string> WholeReplyFaults => new()
    {
        { "truncated JSON", FaultReply.Json(remoteJson[..(remoteJson.Length / 2)]), "not valid JSON" },
        { "empty 200", FaultReply.Text("", "application/json"), "empty text" },
        { "HTML page", FaultReply.Html(), "an HTML or XML page" },
        { "{}", FaultReply.Json("{}"), "the reply is an object" },
        { "null", FaultReply.Json("null"), "the reply is null" },
        { "a number", FaultReply.Json("42"), "the reply is a number" },
        { "UTF-16 without BOM", FaultReply.Bytes(Encoding.Unicode.GetBytes(remoteJson), "application/json"), "UTF-16" },
        { "cut, no Content-Length", FaultReply.Truncated(Encoding.UTF8.GetBytes(remoteJson), remoteJson.Length - 40, announceLength: false), "not valid JSON" },
        { "endless body", FaultReply.Endless(), "Body larger than 4194304 bytes" },
    };

    [Theory]
    [MemberData(nameof(WholeReplyFaults))]
    public void A_reply_that_is_no_song_list_keeps_the_cached_one_and_the_start_goes_on(string kind, FaultReply reply, string reason)
    {
        server.Map("/songconfig.json", reply);
        var startup = Start();

        Assert.True(startup.Outcome == WaitOutcome.Ready, kind + ": " + startup.Error);
        // The keys are compared in order as well, so a list rebuilt in another order would fail
        // here.
        Assert.Equal(cached.Select(s => s.path), w.Store.songList.Keys);
        // The file and the stored version must stay as they were too. A bad reply written to disk
        // would do its harm only on the next start, which this test does not reach.
        Assert.Equal(SongConfig.Serialize(cached), File.ReadAllText(w.DataFile("songconfig.json")));
        Assert.Equal("4.1", Prefs.GetString("data_version"));
        Assert.Contains(w.LogLines(LogLevel.Error), l => l.StartsWith("[DownloadCSVData] config") && l.Contains(reason));
        Assert.Contains(reason, w.Store.ConfigDownloadError);
    }

    [Fact]
    public void A_damaged_reply_on_a_first_start_falls_back_to_the_packaged_list()
    {
        // Without the cached file and with 4.0 stored against 4.1, only the packaged list is left
        // to fall back on. CheckVersions is called directly here, so the test waits for the
        // catalogue to fill and not for a start-up outcome.
        File.Delete(w.DataFile("songconfig.json"));
        Prefs.SetString("data_version", "4.0");
        server.Map("/songconfig.json", FaultReply.Html());
        w.Store.CheckVersions();
        Assert.True(w.RunUntil(() => w.Store.songList.Count > 0), "the catalogue stayed empty");
        Assert.Equal(packaged.Select(s => s.path), w.Store.songList.Keys);
    }

    [Fact]
    public void A_UTF16_list_with_its_byte_order_mark_is_read()
    {
        server.Map("/songconfig.json", FaultReply.Utf16(remoteJson));
        Assert.Equal(WaitOutcome.Ready, Start().Outcome);
        // Ready alone does not tell which list is in memory, since a start with the cached list is
        // Ready too. Hence the wait for a remote key.
        Assert.True(w.RunUntil(() => w.Store.songList.ContainsKey("Remote Two.mp3")));
        Assert.Equal(150f, w.Store.songList["Remote Two.mp3"].bmp);
        // ReadAllText decodes by the byte order mark, if there is one, so this compares the text
        // and says nothing about the encoding on disk.
        Assert.Equal(remoteJson, File.ReadAllText(w.DataFile("songconfig.json")));
    }

    public static TheoryData<string, string> BadFields => new()
    {
        { "\"bmp\":\"abc\"", "\"bmp\":\"abc\"" },
        { "\"version\":1.5", "\"version\":1.5" },
        { "\"diamonds\":99999999999", "\"diamonds\":99999999999" },
        { "\"bmp\":1e39", "\"bmp\":1e39" },
        { "\"bmp\":\"NaN\"", "\"bmp\":\"NaN\"" },
        { "\"startTime\":[1]", "\"startTime\":[1]" },
        { "\"name\":{}", "\"name\":{}" },
        { "unpaired surrogate", "\"tags\":\"x\\ud800\"" },
    };

    [Theory]
    [MemberData(nameof(BadFields))]
    public void One_bad_field_skips_only_its_record_and_says_which(string kind, string field)
    {
        var bad = "{\"path\":\"Bad One.mp3\",\"name\":\"Bad\"," + field + "}";
        // Cutting the first and last character strips the array's brackets, so the bad record can
        // be appended after the three good ones.
        server.Map("/songconfig.json", FaultReply.Json("[" + remoteJson.Trim()[1..^1] + "," + bad + "]"));
        Assert.Equal(WaitOutcome.Ready, Start().Outcome);

        Assert.True(w.RunUntil(() => w.Store.songList.ContainsKey("Remote One.mp3")), kind);
        Assert.Equal(remote.Select(s => s.path), w.Store.songList.Keys);
        // Records are counted from zero: the good ones are 0, 1 and 2, so the appended one is 3.
        Assert.Contains(w.LogLines(LogLevel.Warning), l => l.StartsWith("[RemoteFilesData] song record 3 (path 'Bad One.mp3') skipped: "));
    }

    // Before: reading this path threw InvalidOperationException in the song-list routine; the start waited 10 s and dropped the whole list.
    [Fact]
    public void A_path_that_is_not_valid_UTF16_skips_only_its_record()
    {
        // Here the path itself is the unreadable field, so the warning cannot quote it and says
        // "no path" with the JSON position instead.
        var bad = "{\"path\":\"Bad\\ud800.mp3\",\"name\":\"Bad\"}";
        server.Map("/songconfig.json", FaultReply.Json("[" + remoteJson.Trim()[1..^1] + "," + bad + "]"));
        Assert.Equal(WaitOutcome.Ready, Start().Outcome);

        Assert.True(w.RunUntil(() => w.Store.songList.ContainsKey("Remote One.mp3")));
        Assert.Equal(remote.Select(s => s.path), w.Store.songList.Keys);
        Assert.Contains(w.LogLines(LogLevel.Warning), l => l.StartsWith("[RemoteFilesData] song record 3 (no path) skipped: a text that is not valid UTF-16 at $.path"));
    }

    [Fact]
    public void Records_that_are_not_objects_are_skipped_and_the_rest_kept()
    {
        // The arguments are evaluated from left to right, so error is already filled by TryParse
        // when it is passed on as the failure message.
        Assert.True(SongConfig.TryParse("[5, null, \"x\", [], {\"path\":\"Kept.mp3\",\"name\":\"Kept\"}]", out var items, out var error), error);
        Assert.Equal(new[] { "Kept.mp3" }, items.Select(i => i.path));
    }

    [Fact]
    public void A_list_of_junk_records_is_summed_up_not_logged_line_by_line()
    {
        // An empty object has no path, so 5000 records are skipped and one of 5001 is kept.
        var json = "[" + string.Concat(Enumerable.Repeat("{},", 5000)) + "{\"path\":\"Kept.mp3\",\"name\":\"Kept\"}]";
        Assert.True(SongConfig.TryParse(json, out var items, out _));
        Assert.Equal(new[] { "Kept.mp3" }, items.Select(i => i.path));
        var warnings = w.LogLines(LogLevel.Warning).Where(l => l.StartsWith("[RemoteFilesData]")).ToList();
        // Twenty records get a warning of their own and one closing line counts the rest: 5000 -
        // 20 = 4980. The summary has to come last.
        Assert.Equal(21, warnings.Count);
        Assert.Equal("[RemoteFilesData] 4980 more song record(s) skipped (5000 of 5001 in all)", warnings[^1]);
    }

    [Fact]
    public void Without_any_list_the_start_fails_at_once_with_a_reason_for_the_player()
    {
        // Both fallbacks go, the cached list and the packaged one that the constructor wrote, so
        // the damaged reply leaves nothing to play.
        File.Delete(w.DataFile("songconfig.json"));
        File.Delete(Path.Combine(w.ResourcesDir, "Sound", "songconfig.json"));
        server.Map("/songconfig.json", FaultReply.Html());

        // The clock stands still: only the download's end can end this wait.
        var startup = Start();

        Assert.Equal(WaitOutcome.Failed, startup.Outcome);
        Assert.StartsWith("No songs to play: the song list from the server is damaged (an HTML or XML page", startup.Error);
        Assert.Contains(w.LogLines(LogLevel.Error), l => l == "[RemoteFilesData] " + startup.Error);
    }

    [Fact]
    public void A_server_that_never_answers_holds_the_start_only_until_the_bound()
    {
        // The reply is held back far longer than the test runs, so the download is still open when
        // the wait has to end.
        server.Map("/songconfig.json", FaultReply.Json(remoteJson).After(TimeSpan.FromMinutes(5)));
        var startup = w.Store.WaitUntilReady();
        w.Host.Step(30);
        Assert.True(startup.KeepWaiting);

        // The extra 0.1 s puts the clock just past the bound. The 30 steps before it show that
        // frames alone do not end the wait.
        now += w.Store.startupTimeout + 0.1;
        Assert.True(w.RunUntil(() => !startup.KeepWaiting));

        Assert.Equal(WaitOutcome.Ready, startup.Outcome);
        Assert.Equal(cached.Select(s => s.path), w.Store.songList.Keys);
        Assert.Contains(w.LogLines(LogLevel.Warning), l => l.StartsWith("[RemoteFilesData] the song list download has not ended after 10 s"));
    }

    [Fact]
    public void Tuning_values_that_never_load_are_forced_after_their_fallback_and_a_grace()
    {
        w.Restart(tuningLoaded: false);
        // The constructor set the clock on the store from before the restart, so the new store
        // needs it again.
        w.Store.WallClock = () => now;
        server.Map("/songconfig.json", FaultReply.Json(remoteJson));
        // Paused game time: the tuning's own 3 s fallback never comes.
        Time.TimeScale = 0f;
        var startup = w.Store.WaitUntilReady();
        w.Host.Step(30);
        Assert.True(startup.KeepWaiting);
        Assert.False(w.Game.Tuning.loaded);

        // The fallback's 3 s and a grace of 5 s make the 8 s named in the warning, and the clock
        // ends at about 8.1 s.
        now += Tuning.FallbackDelay + SongCatalogue.TuningGrace + 0.1;
        Assert.True(w.RunUntil(() => !startup.KeepWaiting));
        Assert.True(w.Game.Tuning.loaded);
        Assert.Equal(WaitOutcome.Ready, startup.Outcome);
        Assert.Contains(w.LogLines(LogLevel.Warning), l => l.StartsWith("[RemoteFilesData] the tuning values are not loaded after 8 s"));
    }

    [Fact]
    public void An_endless_language_table_fails_past_its_limit_and_keeps_the_stored_version()
    {
        server.Map("/songconfig.json", FaultReply.Json(remoteJson));
        server.Map("/localization.csv", FaultReply.Endless());
        w.LanguageVersion = "2.1";
        w.Run(w.Store.DownloadCSVData(SongCatalogue.languageFileName));
        Assert.Contains("[DownloadCSVData] language GET fail: Body larger than 4194304 bytes", w.LogLines(LogLevel.Error));
        // The default passed here equals the old version, so the check holds whether the key is
        // missing or still 2.0. It fails once 2.1 has been stored.
        Assert.Equal("2.0", Prefs.GetString("language_version", "2.0"));
    }
}
