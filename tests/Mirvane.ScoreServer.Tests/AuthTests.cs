/*
 * Sends each protected call under each malformed or wrong Authorization header and expects 401
 * from all thirty combinations, then checks that the database took no rows. The requests are
 * otherwise well formed: Ann's run carries a matching replay and Bob's friend code exists, so the
 * header is what gets them refused.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;

namespace Mirvane.ScoreServer.Tests;

public class AuthTests
{
    [Theory, OnSqlite, OnPostgreSql]
    public async Task Writes_and_own_reads_without_the_right_token_answer_401(Backend backend)
    {
        await using var server = await RunningServer.StartAsync(backend);
        var ann = await server.RegisterAsync("Ann");
        var bob = await server.RegisterAsync("Bob");
        var run = new { paths = ann.Paths("song1", 10, 10), replay = Convert.ToBase64String(FakeReplays.Make("song1", 0, [1])) };
        (HttpMethod Method, string Path, object? Body)[] calls =
        [
            (HttpMethod.Post, "/v1/runs", run),
            (HttpMethod.Post, "/v1/friends", new { code = bob.FriendCode }),
            (HttpMethod.Get, "/v1/profiles/me", null),
            (HttpMethod.Get, "/v1/boards/song1/me", null),
            (HttpMethod.Get, "/v1/boards/song1/friends", null),
        ];
        // The altered token keeps its length and differs in its last character: a final 'A'
        // becomes 'B', anything else becomes 'A'. The last entry is the valid token with no scheme
        // before it.
        string?[] headers = [null, "Bearer", "Bearer " + ann.Token[..^1] + (ann.Token[^1] == 'A' ? 'B' : 'A'), "Basic " + ann.Token,
            "Bearer " + new string('x', 5000), ann.Token];
        foreach (var (method, path, body) in calls)
            foreach (var header in headers)
            {
                var request = new HttpRequestMessage(method, path);
                // Added unvalidated, so the client passes even malformed values on as written.
                if (header != null) request.Headers.TryAddWithoutValidation("Authorization", header);
                if (body != null) request.Content = JsonContent.Create(body);
                var reply = await server.Http.SendAsync(request);
                Assert.True(reply.StatusCode == HttpStatusCode.Unauthorized, $"{method} {path} with '{header?[..Math.Min(12, header.Length)]}…' → {reply.StatusCode}");
            }
        Assert.Equal(0, await server.CountAsync("SELECT COUNT(*) FROM runs"));
        Assert.Equal(0, await server.CountAsync("SELECT COUNT(*) FROM friends"));
    }
}
