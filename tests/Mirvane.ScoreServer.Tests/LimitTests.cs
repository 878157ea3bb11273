/*
 * Pushes the server past each of its limits and checks the status it answers with, and that
 * unrelated requests still work. The limits are set very low through command-line options so a few
 * requests reach them. The queue test replaces the verifier with one that blocks until released,
 * which makes the full line repeatable; the last test deletes the database under a running server.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;

namespace Mirvane.ScoreServer.Tests;

public class LimitTests
{
    [Theory, OnSqlite, OnPostgreSql]
    public async Task Oversized_bodies_and_replays_are_refused_with_413(Backend backend)
    {
        // The replay limit is well below the body limit, so each can be hit without the other.
        await using var server = await RunningServer.StartAsync(backend, null, "--MaxBodyBytes", "8192", "--MaxReplayBytes", "2048");
        var ann = await server.RegisterAsync("Ann");
        var huge = await server.Http.PostAsync("/v1/profiles",
            new StringContent("{\"name\":\"" + new string('a', 20000) + "\",\"accountId\":\"au9\"}", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge.StatusCode);

        // 3000 bytes become 4000 characters of base64, which fits the 8192-byte body but passes
        // the 2048-byte replay limit.
        var longReplay = await ann.SubmitAsync("song1", 10, new byte[3000]);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, longReplay.StatusCode);
        Assert.Equal(0, await server.CountAsync("SELECT COUNT(*) FROM runs"));
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("/v1/health")).StatusCode);
    }

    [Theory, OnSqlite, OnPostgreSql]
    public async Task A_token_past_its_requests_a_minute_gets_429_with_Retry_After_and_others_go_on(Backend backend)
    {
        await using var server = await RunningServer.StartAsync(backend, null, "--RequestsPerMinute", "5");
        var ann = await server.RegisterAsync("Ann");
        var bob = await server.RegisterAsync("Bob");
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 7; i++) codes.Add((await ann.SendAsync(HttpMethod.Get, "/v1/profiles/me")).StatusCode);
        // Five requests pass and the next two are refused; registering beforehand did not use up
        // any of Ann's five.
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 5).Concat([HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests]), codes);
        var refused = await ann.SendAsync(HttpMethod.Get, "/v1/profiles/me");
        // Delta is set when the header gives a number of seconds and is null for a date, so the
        // seconds form is required.
        Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        Assert.Equal(HttpStatusCode.OK, (await bob.SendAsync(HttpMethod.Get, "/v1/profiles/me")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("/v1/health")).StatusCode);
    }

    [Theory, OnSqlite, OnPostgreSql]
    public async Task A_full_verification_line_answers_503_with_Retry_After_while_reads_go_on(Backend backend)
    {
        var gate = new GateVerifier();
        await using var server = await RunningServer.StartAsync(backend, gate, "--VerifyQueue", "1", "--VerifyWorkers", "1");
        var ann = await server.RegisterAsync("Ann");
        // Not awaited: the run cannot finish until the gate opens, so awaiting it here would hang.
        var held = ann.PlayAsync("song1", 1, 1);
        // Waits until the worker has taken this run. Otherwise it might still be in the queue, and
        // the count of refusals below would be off.
        await gate.Entered.WaitAsync(TimeSpan.FromSeconds(30));
        // One run is on the worker; of four more, one takes the one place in line and three are turned away at once.
        var more = Enumerable.Range(2, 4).Select(t => ann.PlayAsync("song1", 1, t)).ToList();
        var answered = new List<HttpResponseMessage>();
        while (answered.Count < 3)
        {
            // With the gate closed neither the held run nor the queued one can finish, so the
            // first three replies are the refusals. The timeout turns a missing refusal into a
            // failure instead of a hang.
            var done = await Task.WhenAny(more).WaitAsync(TimeSpan.FromSeconds(30));
            more.Remove(done);
            answered.Add(await done);
        }
        Assert.All(answered, r =>
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
            Assert.True(r.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        });
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("/v1/boards/song1?top=50")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("/v1/health")).StatusCode);
        // The held run is still waiting, so the reads above were answered while the line was full.
        Assert.False(held.IsCompleted);
        // One release for the run on the worker and one for the run in line; the gate then refuses
        // both, hence 422.
        gate.Gate.Release(2);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await held).StatusCode);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await more.Single()).StatusCode);
    }

    [Fact]
    public async Task Health_answers_503_when_the_database_is_gone_and_unknown_paths_404()
    {
        // SQLite alone, since this test removes the database by deleting its directory.
        await using var server = await RunningServer.StartAsync(Backend.Sqlite);
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("/v1/health")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("/v2/health")).StatusCode);
        // Closes idle pooled connections first; an open handle could keep the deleted file usable,
        // and health would go on answering 200.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(server.DataDir, true);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.Http.GetAsync("/v1/health")).StatusCode);
        var register = await server.Http.PostAsJsonAsync("/v1/profiles", new { name = "Ann", accountId = "au1" });
        Assert.Equal(HttpStatusCode.ServiceUnavailable, register.StatusCode);
    }
}
