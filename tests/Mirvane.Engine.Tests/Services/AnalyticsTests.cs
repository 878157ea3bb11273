/*
 * Checks that events are appended as JSON lines to analytics.jsonl in the data folder and, once a
 * collector address is set, are also queued and posted to it. Analytics and the data path are
 * static, so the constructor resets the one and points the other at a temporary folder, and
 * Dispose undoes both. LogCapture supplies the warnings to assert on, and LoopbackServer plays the
 * collector. The local file has to stay complete whether or not posting works.
 */
using Mirvane.Engine.Tests.Platform;
using System.Text.Json;
using Xunit;

namespace Mirvane.Engine.Tests.Services;

public sealed class AnalyticsTests : IDisposable
{
    readonly TempFolder dir = new();
    readonly LogCapture log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this still reads the path that the
    /// constructor is about to replace.
    /// </summary>
    readonly string oldData = Application.PersistentDataPath;

    enum Sample { FIRST, Second_Member }

    public AnalyticsTests()
    {
        Analytics.Reset();
        Application.PersistentDataPath = dir.Path;
    }

    public void Dispose()
    {
        Analytics.Reset();
        // The path goes back before the folder is deleted, so it does not name a missing folder in
        // between.
        Application.PersistentDataPath = oldData;
        log.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// Parse throws on a broken line, so reading also proves that each line is complete JSON on its
    /// own. Clone frees the element from its document's lifetime.
    /// </summary>
    static JsonElement[] ReadLines(string path)
        => File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray();

    [Fact]
    public void Events_are_appended_as_json_lines_with_time_session_and_typed_parameters()
    {
        Analytics.LogEvent("first");
        Analytics.LogEvent("second", new Dictionary<string, object?>
        {
            ["text"] = "a \"quoted\" ünï",
            ["int"] = 42,
            ["float"] = 1.5f,
            ["enum"] = Sample.Second_Member,
            ["flag"] = true,
            ["none"] = null,
            ["nan"] = double.NaN,
        });
        var lines = ReadLines(dir.File("analytics.jsonl"));
        Assert.Equal(2, lines.Length);
        Assert.Equal("first", lines[0].GetProperty("event").GetString());
        // An event logged without parameters still has "params", as an empty object.
        Assert.Empty(lines[0].GetProperty("params").EnumerateObject());
        Assert.Equal(Analytics.SessionId, lines[1].GetProperty("session").GetString());
        var time = DateTime.Parse(lines[1].GetProperty("time").GetString()!, null, System.Globalization.DateTimeStyles.RoundtripKind);
        Assert.InRange((DateTime.UtcNow - time.ToUniversalTime()).TotalMinutes, -1, 1);
        var p = lines[1].GetProperty("params");
        Assert.Equal("a \"quoted\" ünï", p.GetProperty("text").GetString());
        Assert.Equal(42, p.GetProperty("int").GetInt32());
        Assert.Equal(1.5, p.GetProperty("float").GetDouble());
        Assert.Equal("Second_Member", p.GetProperty("enum").GetString());
        Assert.True(p.GetProperty("flag").GetBoolean());
        Assert.Equal(JsonValueKind.Null, p.GetProperty("none").ValueKind);
        // JSON has no number for NaN, so it must arrive as a string instead of making the write
        // fail.
        Assert.Equal("NaN", p.GetProperty("nan").GetString());
    }

    // Before: the file grew without bound, one line per event for as long as the data folder lived.
    [Fact]
    public void Past_its_limit_the_file_moves_aside_like_the_log_and_no_event_is_lost()
    {
        Analytics.MaxFileBytes = 4096;
        for (int i = 0; i < 200; i++) Analytics.LogEvent("event", new Dictionary<string, object?> { ["n"] = i });
        var current = ReadLines(dir.File("analytics.jsonl"));
        var older = ReadLines(dir.File("analytics.jsonl.1"));
        Assert.True(new FileInfo(dir.File("analytics.jsonl")).Length <= 4096);
        // The moved file may run up to 256 bytes over the limit, while the current one may not
        // exceed it at all.
        Assert.True(new FileInfo(dir.File("analytics.jsonl.1")).Length <= 4096 + 256);
        // The two files hold the newest events, in order, without a gap between them.
        var numbers = older.Concat(current).Select(l => l.GetProperty("params").GetProperty("n").GetInt32()).ToArray();
        // With two files of about 4 KB the earliest of the 200 events drop out, so the run need
        // not start at 0. It must end at 199 and have no gap where the files meet.
        Assert.Equal(199, numbers[^1]);
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
        // Repeated moves must replace the older file, not pile up numbered ones.
        Assert.Equal(2, Directory.GetFiles(dir.Path).Length);
    }

    [Fact]
    public void A_new_session_gets_a_new_id()
    {
        var first = Analytics.SessionId;
        Analytics.StartNewSession();
        Assert.NotEqual(first, Analytics.SessionId);
    }

    [Fact]
    public void An_unwritable_data_folder_costs_one_warning_and_no_exception()
    {
        // A plain file stands where the folder should be, so nothing can be created under that
        // path.
        var file = dir.File("not-a-folder");
        File.WriteAllText(file, "x");
        Application.PersistentDataPath = file;
        Analytics.LogEvent("a");
        Analytics.LogEvent("b");
        // Two events failed, yet only one warning may appear: the second failure must stay quiet.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("[Analytics] cannot write"));
    }

    [Fact]
    public async Task Batches_reach_the_collector_and_the_local_file_keeps_everything()
    {
        using var server = new LoopbackServer();
        Analytics.CollectorUrl = server.BaseUrl + "collect";
        Analytics.BatchSize = 3;
        for (int i = 0; i < 7; i++) Analytics.LogEvent("e" + i);
        // WaitAsync turns a flush that hangs into a failure after ten seconds. The second flush
        // takes whatever the first left queued.
        await Analytics.FlushAsync().WaitAsync(TimeSpan.FromSeconds(10));
        await Analytics.FlushAsync().WaitAsync(TimeSpan.FromSeconds(10));
        var posted = server.Posts.SelectMany(b => b.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToArray();
        // Posts are joined before comparing, so the order and the absence of duplicates are
        // checked without fixing which post carries which event.
        Assert.Equal(Enumerable.Range(0, 7).Select(i => "e" + i), posted);
        Assert.True(server.Posts.Count >= 2);
        Assert.Equal(7, File.ReadAllLines(dir.File("analytics.jsonl")).Length);
        Assert.Equal(0, Analytics.QueuedCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_collector_that_is_down_or_refuses_keeps_the_events_for_later(bool refused)
    {
        using var server = new LoopbackServer { PostStatus = 503 };
        // Two ways to fail: a connection that is refused, or a server that answers 503. Both must
        // leave all five events queued and written locally.
        Analytics.CollectorUrl = refused ? LoopbackServer.RefusedUrl("collect") : server.BaseUrl + "collect";
        Analytics.BatchSize = 2;
        for (int i = 0; i < 5; i++) Analytics.LogEvent("e" + i);
        await Analytics.FlushAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(5, Analytics.QueuedCount);
        Assert.Equal(5, File.ReadAllLines(dir.File("analytics.jsonl")).Length);
        Assert.True(log.Has(LogLevel.Warning, "collector post"));

        // The collector comes back: the kept events go out in order.
        server.PostStatus = 200;
        Analytics.CollectorUrl = server.BaseUrl + "collect";
        await Analytics.FlushAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(0, Analytics.QueuedCount);
        // Only the last post is read, since failed attempts may have been recorded before it. It
        // must hold all five events, so after an outage one post can carry more than the batch
        // size of 2.
        var last = server.Posts.Last().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString());
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "e" + i), last);
    }

    [Theory]
    [InlineData("file:///tmp/collect")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not a url")]
    public void Only_http_collectors_are_taken(string url)
    {
        // The first two are well-formed addresses turned down for their scheme; the third is no
        // address at all. Each leaves the collector unset and logs a warning instead of throwing.
        Analytics.CollectorUrl = url;
        Assert.Null(Analytics.CollectorUrl);
        Assert.True(log.Has(LogLevel.Warning, "collector address ignored"));
    }
}
