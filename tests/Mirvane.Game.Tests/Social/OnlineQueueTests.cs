using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Level.Replays;
using Mirvane.Game.Social;
using Mirvane.Game.Tests.Content;
using Mirvane.Tests;
using Xunit;

namespace Mirvane.Game.Tests.Social;

/// <summary>The queue of runs for the score server over restarts of the game, a server that comes back, a token it does not know, and replies that make no sense.</summary>
public sealed class OnlineQueueTests : IDisposable
{
    readonly GameFixture fx = new();
    readonly List<string> log = new();

    public OnlineQueueTests() => Log.Written += OnLog;

    public void Dispose()
    {
        Log.Written -= OnLog;
        fx.Dispose();
    }

    void OnLog(LogEntry e) { lock (log) log.Add(e.Message); }

    string[] Lines { get { lock (log) return log.ToArray(); } }

    OnlineScores Online => fx.Game.Online;

    /// <summary>The game started (again) against <paramref name="url"/> with the profile "Ayu".</summary>
    void StartAgainst(string url, bool restart = false)
    {
        if (restart) fx.Restart();
        Prefs.SetString(AppSettings.ScoreServerKey, url);
        fx.Start();
        if (!fx.Game.User.IsSignedIn) Assert.True(fx.Game.User.CreateLocalProfile("Ayu"));
        WaitFor(() => Online.InFlight == 0, "the start's requests");
    }

    void WaitFor(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting for " + what);
            fx.Host.Step(1);
            Thread.Sleep(2);
        }
        fx.Host.Step(1);
    }

    /// <summary>A run of "a.mp3" as the result submits it: the profile's update paths and a replay of the song.</summary>
    List<SubmitOutcome> SubmitRun(int score, int seed = 7)
    {
        var user = fx.Game.User.user!;
        var paths = user.SaveScores("a", score, score);
        var replay = new Replay { SongPath = "a.mp3", SongName = "A", Seed = seed, Frames = { new ReplayFrame { Delta = 1 / 60f } } }.ToBytes();
        var heard = new List<SubmitOutcome>();
        Assert.True(Online.Submit("a", score, paths, replay, heard.Add));
        return heard;
    }

    [Fact]
    public void A_run_queued_offline_is_sent_once_at_the_next_start_and_one_already_kept_is_counted_once()
    {
        int port = Loopback.FreePort();
        string url = $"http://127.0.0.1:{port}/";
        StartAgainst(url);
        var heard = SubmitRun(120);
        WaitFor(() => Online.InFlight == 0 && heard.Count > 0, "the attempt");
        Assert.IsType<SubmitOutcome.Queued>(heard.Last());
        Assert.Equal(1, Online.Waiting);
        string queued = Prefs.GetString(SubmissionQueue.Key);

        using var server = LocalScoreServer.Start(port);
        StartAgainst(url, restart: true);
        WaitFor(() => Online.Waiting == 0, "the queue sent at start");
        Assert.Equal(new[] { ("Ayu", 120L, 1L) }, server.Top("a"));
        Assert.Equal(1, server.Count("SELECT COUNT(*) FROM runs"));

        // The game closed after the server kept the run but before it heard so: the run is still queued, and goes again.
        Prefs.SetString(SubmissionQueue.Key, queued);
        StartAgainst(url, restart: true);
        WaitFor(() => Online.Waiting == 0, "the resend");
        Assert.Equal(1, server.Count("SELECT COUNT(*) FROM runs"));
        Assert.Equal(new[] { ("Ayu", 120L, 1L) }, server.Top("a"));
        Assert.Contains(Lines, l => l.Contains("verified") && l.Contains("(kept before)"));
    }

    [Fact]
    public void A_token_the_server_does_not_know_is_refused_the_run_stays_queued_and_no_token_reaches_the_log()
    {
        using var server = LocalScoreServer.Start();
        StartAgainst(server.Url);
        WaitFor(() => Online.Account != null, "the registration");
        string token = Online.Account!.Token;
        string file = Path.Combine(fx.DataFolder, ScoreAccountFile.FileName);
        File.WriteAllText(file, File.ReadAllText(file).Replace(token, "not-the-token"));

        StartAgainst(server.Url, restart: true);
        Assert.Equal("not-the-token", Online.Account!.Token);
        var heard = SubmitRun(50);
        WaitFor(() => Online.InFlight == 0 && Online.RegistrationProblem != null, "the refusal");
        // 401, then a new registration of the same account id, which the server refuses (409): the run waits.
        Assert.Equal("this profile is registered on the server from another copy of the game", Online.RegistrationProblem);
        Assert.IsType<SubmitOutcome.Queued>(heard.Last());
        Assert.Equal(1, Online.Waiting);
        Assert.Equal(0, server.Count("SELECT COUNT(*) FROM runs"));
        Assert.DoesNotContain(Lines, l => l.Contains(token) || l.Contains("not-the-token"));
    }

    [Fact]
    public void A_refused_run_leaves_the_queue_with_the_servers_reason()
    {
        using var server = LocalScoreServer.Start();
        StartAgainst(server.Url);
        WaitFor(() => Online.Account != null, "the registration");
        var user = fx.Game.User.user!;
        var paths = user.SaveScores("a", 80, 80);
        // A replay of another song than the board it claims.
        var replay = new Replay { SongPath = "b.mp3", Frames = { new ReplayFrame { Delta = 1 / 60f } } }.ToBytes();
        var heard = new List<SubmitOutcome>();
        Online.Submit("a", 80, paths, replay, heard.Add);
        WaitFor(() => heard.Count > 0, "the verdict");
        var refused = Assert.IsType<SubmitOutcome.Refused>(heard.Single());
        Assert.Equal("the replay is of the song board 'b', not 'a'", refused.Reason);
        Assert.Equal(0, Online.Waiting);
        Assert.Empty(server.Top("a"));
    }

    public static TheoryData<string, FaultReply> BrokenBoards => new()
    {
        { "an HTML page", FaultReply.Html() },
        { "no entries", FaultReply.Json("{\"board\":\"a\"}") },
        { "a row without a name", FaultReply.Json("{\"entries\":[{\"place\":1,\"player\":\"p\",\"score\":5}]}") },
        { "a score as text", FaultReply.Json("{\"entries\":[{\"place\":1,\"player\":\"p\",\"name\":\"n\",\"score\":\"5\"}]}") },
        { "a list, not an object", FaultReply.Json("[1,2,3]") },
        { "a body cut short", FaultReply.Truncated("{\"entries\":[{\"place\":1,"u8.ToArray(), keep: 12, announceLength: true) },
        { "a server error", FaultReply.Status(500, "Internal Server Error") },
        { "a dropped connection", FaultReply.Drop() },
    };

    [Theory]
    [MemberData(nameof(BrokenBoards))]
    public void A_broken_board_reply_gives_an_empty_board_and_a_log_line(string what, FaultReply reply)
    {
        using var server = new FaultServer();
        server.Map("/v1/boards/a", reply);
        StartAgainst(server.BaseUrl);
        OnlineBoard? board = null;
        Online.LoadBoard("a", friends: false, b => board = b);
        WaitFor(() => board != null, "the board");
        Assert.Empty(board!.Rows);
        Assert.NotNull(board.Problem);
        Assert.Contains(Lines, l => l.StartsWith("[Scores] the global board of a could not be read", StringComparison.Ordinal));
        Assert.True(server.Hits("/v1/boards/a") >= 1, what);
    }

    [Theory]
    // name typed → name kept (null: refused, nothing allowed in it)
    [InlineData("  Ayu  ", "Ayu")]
    [InlineData("José Ñandú", "José Ñandú")]
    [InlineData("李小龍", "李小龍")]
    [InlineData("O'Brien-Smith_2.0", "O'Brien-Smith_2.0")]
    [InlineData("a\U0001F600b", "ab")]
    [InlineData("john.doe@corp", "john.doecorp")]
    [InlineData("two  spaces\tand\ttabs", "two spaces and tabs")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123", "abcdefghijklmnopqrstuvwx")]
    [InlineData("\U0001F600\U0001F600", null)]
    [InlineData(" \u0001 ", null)]
    public void The_profile_takes_only_names_the_score_server_registers(string typed, string? kept)
    {
        // Before, "a😀b" or "john.doe@corp" made a profile that every server refused to register.
        using var server = LocalScoreServer.Start();
        Prefs.SetString(AppSettings.ScoreServerKey, server.Url);
        fx.Start();
        WaitFor(() => Online.InFlight == 0, "the start");
        Assert.Equal(kept != null, fx.Game.User.CreateLocalProfile(typed));
        if (kept == null) return;
        Assert.Equal(kept, fx.Game.User.user!.name);
        Assert.Null(Mirvane.ScoreServer.Validation.CheckName(kept));
        // Signed in, the profile registers; the server takes the name as it is.
        WaitFor(() => Online.Account != null || Online.RegistrationProblem != null, "the registration");
        Assert.Null(Online.RegistrationProblem);
        Assert.Equal(kept, Online.Account!.Name);
    }

    [Theory]
    // --score-server value → the setting kept (null: refused as an error that names it)
    [InlineData("http://127.0.0.1:9", "http://127.0.0.1:9/")]
    [InlineData("https://scores.example/mirvane", "https://scores.example/mirvane/")]
    [InlineData("none", "")]
    [InlineData("ftp://127.0.0.1/", null)]
    [InlineData("127.0.0.1:5080", null)]
    [InlineData("http://127.0.0.1:9/?token=x", null)]
    [InlineData("http://user:secret@127.0.0.1:9/", null)]
    public void The_score_server_option_keeps_an_http_address_and_refuses_anything_else(string value, string? kept)
    {
        GameEntry.RegisterOptions();
        fx.Host.World.MakeCurrent();
        Prefs.SetString(AppSettings.ScoreServerKey, "http://127.0.0.1:1/");
        var options = HostOptions.Parse(new[] { "--score-server", value });
        if (kept == null)
        {
            var e = Assert.Throws<FormatException>(() => GameEntry.Configure(options));
            Assert.Contains("--score-server", e.Message);
            return;
        }
        GameEntry.Configure(options);
        fx.Host.Step(2);
        var game = Mirvane.Game.Services.GameServices.Of(fx.Host.World);
        Assert.Equal(kept, game.Settings.ScoreServerUrl);
        Assert.Equal(kept, game.Online.Server);
        Assert.Equal(kept.Length > 0, game.Online.IsOn);
    }

    [Fact]
    public void A_damaged_queue_loses_nothing_else_a_damaged_entry_is_dropped_and_the_next_one_still_goes()
    {
        using var server = LocalScoreServer.Start();
        StartAgainst(server.Url);
        WaitFor(() => Online.Account != null, "the registration");
        var user = fx.Game.User.user!;
        var wire = user.SaveScores("a", 60, 60).ToDictionary(p => p.Key, p => System.Text.Json.JsonSerializer.SerializeToElement(p.Value));
        var replay = new Replay { SongPath = "a.mp3", Frames = { new ReplayFrame { Delta = 1 / 60f } } }.ToBytes();
        var broken = new QueuedRun("0badc0de", server.Url, user.auId, "a", 60, wire, "%%% not base64 %%%", 1);
        var good = new QueuedRun(QueuedRun.RunIdOf(replay), server.Url, user.auId, "a", 60, wire, Convert.ToBase64String(replay), 2);
        Prefs.SetString(SubmissionQueue.Key, System.Text.Json.JsonSerializer.Serialize(new[] { broken, good }));
        StartAgainst(server.Url, restart: true);
        // Before, the damaged entry ended the pass, and the run behind it waited for the next start.
        WaitFor(() => Online.Waiting == 0, "the queue");
        Assert.Equal(new[] { ("Ayu", 60L, 1L) }, server.Top("a"));
        Assert.Contains(Lines, l => l.Contains("has a damaged replay and is dropped"));

        // A queue that is not a list at all is set aside, said so, and the game goes on with an empty one.
        Prefs.SetString(SubmissionQueue.Key, "[{\"RunId\": 5");
        StartAgainst(server.Url, restart: true);
        Assert.Equal(0, Online.Waiting);
        Assert.Equal("[{\"RunId\": 5", Prefs.GetString(SubmissionQueue.DamagedKey));
        Assert.False(Prefs.HasKey(SubmissionQueue.Key));
        Assert.Contains(Lines, l => l.Contains("the queue of unsent scores is damaged"));
    }
}
