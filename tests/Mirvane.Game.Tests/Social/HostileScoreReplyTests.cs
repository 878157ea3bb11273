using System.Text;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Level.Replays;
using Mirvane.Game.Social;
using Mirvane.Game.Tests.Content;
using Mirvane.Tests;
using Xunit;

namespace Mirvane.Game.Tests.Social;

/// <summary>Score server replies a hostile or broken server can send: each is read to a reply, and nothing the game keeps is lost.</summary>
public sealed class HostileScoreReplyTests : IDisposable
{
    readonly GameFixture fx = new();
    readonly List<string> log = new();

    public HostileScoreReplyTests() => Log.Written += OnLog;

    public void Dispose()
    {
        Log.Written -= OnLog;
        fx.Dispose();
    }

    void OnLog(LogEntry e) { lock (log) log.Add(e.Message); }

    static ServerReply<T> Read<T>(int status, string body, Func<System.Text.Json.JsonElement, T> read)
        => ScoreServerClient.Interpret(status, "Reason", Encoding.UTF8.GetBytes(body), read);

    // Before: an unpaired surrogate in an error reply's text, or in another property's name, threw
    // InvalidOperationException out of the request; the run being sent was then dropped from the queue.
    [Theory]
    [InlineData(503, """{"error":"busy","message":"down for \ud800 a while"}""", "Busy", "busy")]
    [InlineData(409, """{"\udc00":1,"error":"name_taken","message":"taken"}""", "Refused", "name_taken")]
    [InlineData(400, """{"error":"\ud800","message":"bad"}""", "Refused", "http_400")]
    public void An_error_reply_with_broken_text_is_read_as_the_error_it_is(int status, string body, string kind, string code)
    {
        var reply = Read(status, body, ScoreServerClient.ReadVerdict);
        Assert.Equal(kind, reply.Kind.ToString());
        Assert.Equal(code, reply.Code);
    }

    [Theory]
    // Before: a token with a line break or a space was kept, and no later request with it could be sent.
    [InlineData("a\nb")]
    [InlineData("a b")]
    [InlineData("")]
    [InlineData("\u00e9t\u00e9")]
    public void A_registration_whose_token_cannot_go_into_a_header_is_malformed(string token)
    {
        var body = System.Text.Json.JsonSerializer.Serialize(new { token, player = "p-1", name = "Ayu", friendCode = "K7Q2" });
        Assert.Equal(ReplyKind.Malformed, Read(200, body, ScoreServerClient.ReadAccount).Kind);
    }

    [Fact]
    public void Names_and_error_texts_from_the_server_are_one_bounded_line()
    {
        var rows = Read(200, """{"entries":[{"place":1,"player":"p","name":"Ayu\u202Egnorts\n\u0007","score":5},{"place":2,"player":"q","name":"""
            + "\"" + new string('W', 500) + "\",\"score\":4}]}", ScoreServerClient.ReadRows);
        Assert.True(rows.Ok);
        Assert.Equal("Ayugnorts", rows.Value![0].Name);
        Assert.Equal(new string('W', 64), rows.Value[1].Name);
        var error = Read(400, "{\"error\":\"" + new string('e', 100_000) + "\",\"message\":\"line one\\nline two\"}", ScoreServerClient.ReadRows);
        Assert.Equal(64, error.Code.Length);
        Assert.Equal("line one line two", error.Message);
    }

    // Before: the broken 503 threw out of the request and the queued run was dropped as "damaged in the queue".
    [Fact]
    public void A_busy_reply_with_broken_text_keeps_the_run_queued()
    {
        using var server = new FaultServer();
        server.Map("/v1/profiles", FaultReply.Json("""{"token":"t0k3n","player":"p-1","name":"Ayu","friendCode":"K7Q2"}"""));
        server.Map("/v1/runs", FaultReply.Bytes(Encoding.UTF8.GetBytes("""{"error":"busy","message":"\ud800"}"""), "application/json", 503, "Service Unavailable"));
        Prefs.SetString(AppSettings.ScoreServerKey, server.BaseUrl);
        fx.Start();
        Assert.True(fx.Game.User.CreateLocalProfile("Ayu"));
        var online = fx.Game.Online;
        WaitFor(() => online.Account != null, "the registration");
        var user = fx.Game.User.user!;
        var replay = new Replay { SongPath = "a.mp3", SongName = "A", Seed = 7, Frames = { new ReplayFrame { Delta = 1 / 60f } } }.ToBytes();
        var heard = new List<SubmitOutcome>();
        Assert.True(online.Submit("a", 120, user.SaveScores("a", 120, 120), replay, heard.Add));
        WaitFor(() => server.Hits("/v1/runs") >= 1 && online.InFlight == 0 && heard.Count > 0, "the answer");
        Assert.IsType<SubmitOutcome.Queued>(heard.Last());
        Assert.Equal(1, online.Waiting);
        lock (log) Assert.DoesNotContain(log, l => l.Contains("cannot be sent and is dropped"));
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
}
