/*
 * Runs the built server as a separate process and talks to it over HTTP, so that command-line
 * settings, exit code and console output are tested along with the replies. ServerProcess pairs a
 * BuiltServerProcess with a temporary directory for its database; a test creates one, awaits
 * ClientAsync for an HTTP client and later reads Output. The three tests cover a server with no
 * game to replay runs, one that replays them with the game, and one whose settings stop it from
 * starting.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Mirvane.ScoreServer.Verification;

namespace Mirvane.ScoreServer.Tests;

/// <summary>The built server started the way an operator starts it: "dotnet Mirvane.ScoreServer.dll --urls …".</summary>
public class ProcessTests
{
    /// <summary>The built server on a database file of its own, removed with it.</summary>
    sealed class ServerProcess : IDisposable
    {
        readonly BuiltServerProcess server;
        public readonly string Dir = Path.Combine(Path.GetTempPath(), "mirvane-scores-" + Guid.NewGuid().ToString("N"));

        /// <summary>
        /// The directory is created first, so that the path passed as --Database lies in an
        /// existing folder; a test's own arguments follow it on the command line.
        /// </summary>
        public ServerProcess(params string[] extra)
        {
            Directory.CreateDirectory(Dir);
            server = new BuiltServerProcess(new[] { "--Database", Path.Combine(Dir, "scores.db") }.Concat(extra));
        }

        public Process Process => server.Process;
        public string Output => server.Output;
        public Task<HttpClient> ClientAsync() => server.ClientAsync();

        /// <summary>
        /// The server is disposed before the delete because its database lies in Dir. An
        /// IOException only leaves the folder behind, so it cannot hide the result of the test.
        /// </summary>
        public void Dispose()
        {
            server.Dispose();
            try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task The_built_server_registers_refuses_unverifiable_runs_and_never_logs_a_token()
    {
        // With an empty GameDll the server still starts and registers players, but answers each
        // run with RefusingVerifier.Reason, as checked below.
        using var server = new ServerProcess("--GameDll", "");
        using var http = await server.ClientAsync();
        var health = await http.GetFromJsonAsync<JsonElement>("/v1/health");
        Assert.Equal("ok", health.GetProperty("status").GetString());

        var reply = await http.PostAsJsonAsync("/v1/profiles", new { name = "Ann", accountId = "au-proc" });
        Assert.Equal(HttpStatusCode.Created, reply.StatusCode);
        string token = (await reply.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;

        // The request has to be well formed to reach the verifier: both paths name the registered
        // account, the total is not below the score, and the replay is valid Base64. Its three
        // bytes need not be a real replay.
        var run = new
        {
            paths = new Dictionary<string, object> { ["/LeaderBoards/song1/au-proc"] = 10, ["/LeaderBoards/Total/au-proc"] = 10 },
            replay = Convert.ToBase64String([1, 2, 3]),
        };
        var anonymous = await http.PostAsJsonAsync("/v1/runs", run);
        Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);

        // The token is set on this one request and not on the client, so the other calls in this
        // test stay anonymous.
        var request = new HttpRequestMessage(HttpMethod.Post, "/v1/runs") { Content = JsonContent.Create(run) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var refused = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, refused.StatusCode);
        Assert.Equal(RefusingVerifier.Reason, (await refused.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("message").GetString());
        // The board can be read without a token, and it must show that the refused run left no
        // entry.
        Assert.Empty((await http.GetFromJsonAsync<JsonElement>("/v1/boards/song1")).GetProperty("entries").EnumerateArray());

        // The JSON stops after the colon. The health call that follows shows that the process
        // still answers after a body it could not parse.
        var broken = await http.PostAsync("/v1/profiles", new StringContent("{\"name\":", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, broken.StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/v1/health")).StatusCode);

        await Task.Delay(200);  // the log lines of the last requests reach the pipe
        // This line must be found first: it proves that output is being captured, without which
        // the two checks for absent text would pass on an empty string.
        Assert.Contains("[ScoreServer] new player", server.Output);
        Assert.DoesNotContain(token, server.Output);
        Assert.DoesNotContain(Secrets.HashToken(token), server.Output);
    }

    [Fact]
    public async Task The_built_server_keeps_a_run_its_game_replays_and_counts_a_resend_once()
    {
        // The recorded run supplies both the replay bytes and the score that the server has to
        // arrive at by replaying them.
        var run = await GameReplays.LongRun;
        using var server = new ServerProcess("--GameDll", GameReplays.GameDll());
        using var http = await server.ClientAsync();
        var reply = await http.PostAsJsonAsync("/v1/profiles", new { name = "Ann", accountId = "local-0123456789abcdef" });
        string token = (await reply.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // The paths exactly as the game's profile builds them for a new best score.
        var paths = new Dictionary<string, object>
        {
            ["/LeaderBoards/" + GameReplays.Song + "/local-0123456789abcdef"] = run.Score,
            ["/LeaderBoards/Total/local-0123456789abcdef"] = run.Score + 40,
            ["/Users/local-0123456789abcdef/score/" + GameReplays.Song] = run.Score,
            ["/Users/local-0123456789abcdef/score/Total"] = run.Score + 40,
        };
        // Both Total paths claim Score + 40, so the claim agrees with itself and is accepted. The
        // same object is posted twice, which makes the second request an exact resend.
        var body = new { paths, replay = Convert.ToBase64String(run.Replay) };
        var first = await (await http.PostAsJsonAsync("/v1/runs", body)).Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(run.Score, first.GetProperty("best").GetInt64());
        Assert.False(first.GetProperty("duplicate").GetBoolean());
        var second = await (await http.PostAsJsonAsync("/v1/runs", body)).Content.ReadFromJsonAsync<JsonElement>();
        Assert.True(second.GetProperty("duplicate").GetBoolean());
        // Total is what the server verified, not the 40 more the game counted from runs it never saw.
        Assert.Equal(run.Score, second.GetProperty("total").GetInt64());
        // The song name becomes one segment of the URL path, so it is escaped; Single then fails
        // if the resend produced a second entry.
        var board = await http.GetFromJsonAsync<JsonElement>("/v1/boards/" + Uri.EscapeDataString(GameReplays.Song) + "?top=50");
        Assert.Equal(run.Score, board.GetProperty("entries").EnumerateArray().Single().GetProperty("score").GetInt64());
        Assert.DoesNotContain(token, server.Output);
    }

    [Fact]
    public async Task Settings_that_cannot_work_stop_the_start_with_a_message()
    {
        using var server = new ServerProcess("--VerifyQueue", "0");
        // ExitCode can be read only after the process has ended, so a server that keeps running
        // fails here after 60 seconds.
        Assert.True(server.Process.WaitForExit(60000));
        Assert.Equal(2, server.Process.ExitCode);
        // The overload with a timeout can return before redirected output has been fully read; the
        // one without waits for the end of it, so the message is there to be checked.
        server.Process.WaitForExit();
        Assert.Contains("VerifyQueue must be at least 1", server.Output);
    }
}
