/*
 * Tests what happens to a run posted to /v1/runs: which runs are refused, which are kept, and how
 * kept runs feed the boards and the total. Each test starts a RunningServer, registers players and
 * submits through Player, whose PlayAsync builds a matching claim and replay with FakeReplays.
 * Replies are checked together with row counts in the database, so that a refusal which still
 * stored something would be noticed. Tests that hold on to the FakeReplays instance also read its
 * Verified count to see whether verification was reached.
 */
using System.Net;
using Mirvane.ScoreServer.Verification;

namespace Mirvane.ScoreServer.Tests;

public class RunTests
{
    [Theory, OnSqlite, OnPostgreSql]
    public async Task A_verified_run_counts_on_its_board_and_in_the_total_and_a_resend_counts_once(Backend backend)
    {
        // Kept in a variable so that its Verified count can be read after the requests.
        var verifier = new FakeReplays();
        await using var server = await RunningServer.StartAsync(backend, verifier);
        var ann = await server.RegisterAsync("Ann");

        var first = await ann.PlayAsync("song1", 3, 5, 5, 5);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        var kept = await first.BodyAsync();
        Assert.Equal(FakeReplays.ScoreOf(3, [5, 5, 5]), kept.GetProperty("score").GetInt64());
        Assert.Equal(1, kept.GetProperty("place").GetInt64());
        Assert.False(kept.GetProperty("duplicate").GetBoolean());

        // Sent again (a retry after a lost reply): the same answer, nothing counted twice.
        var again = await ann.PlayAsync("song1", 3, 5, 5, 5);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.True((await again.BodyAsync()).GetProperty("duplicate").GetBoolean());
        // Still 1 after two submissions: the resend was answered from what was stored, without
        // verifying the replay again.
        Assert.Equal(1, verifier.Verified);

        // A lower run on the board keeps the best; a run on another song adds to the total.
        Assert.Equal(HttpStatusCode.OK, (await ann.PlayAsync("song1", 3, 1)).StatusCode);
        var other = await (await ann.PlayAsync("song2", 0, 20)).BodyAsync();
        long best1 = FakeReplays.ScoreOf(3, [5, 5, 5]);
        // The song2 run is worth 200, so the total must be the best song1 score plus 200. The
        // lower song1 run adds nothing, though it was accepted.
        Assert.Equal(best1, other.GetProperty("total").GetInt64() - 200);
        // Three rows are the first run, the lower run and the song2 run; the resend has none.
        Assert.Equal(3, await server.CountAsync("SELECT COUNT(*) FROM runs"));

        var song1 = (await ann.GetAsync("/v1/boards/song1?top=10")).Rows();
        Assert.Equal([(ann.Id, best1, 1L)], song1);
        var total = (await ann.GetAsync("/v1/boards/Total")).Rows();
        Assert.Equal([(ann.Id, best1 + 200, 1L)], total);
    }

    [Theory, OnSqlite, OnPostgreSql]
    public async Task The_same_run_sent_many_times_at_once_counts_once(Backend backend)
    {
        // Several workers let copies of the run be verified side by side, so counting it once
        // cannot rest on requests being handled one at a time.
        await using var server = await RunningServer.StartAsync(backend, new FakeReplays(), "--VerifyWorkers", "4");
        var ann = await server.RegisterAsync("Ann");
        // WhenAll walks the whole sequence before it waits, so all 12 requests are started without
        // waiting for one another's replies.
        var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => ann.PlayAsync("song1", 1, 7, 7)));
        Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
        // Which request wins is not predictable, so the test counts the replies not marked as
        // duplicates and expects exactly one.
        int fresh = 0;
        foreach (var r in replies) if (!(await r.BodyAsync()).GetProperty("duplicate").GetBoolean()) fresh++;
        Assert.Equal(1, fresh);
        Assert.Equal(1, await server.CountAsync("SELECT COUNT(*) FROM runs"));
        Assert.Equal(FakeReplays.ScoreOf(1, [7, 7]), (await ann.GetAsync("/v1/boards/Total")).Rows().Single().Score);
    }

    [Theory, OnSqlite, OnPostgreSql]
    public async Task A_replay_that_does_not_reproduce_the_claim_is_refused_with_why_and_nothing_is_kept(Backend backend)
    {
        await using var server = await RunningServer.StartAsync(backend);
        var ann = await server.RegisterAsync("Ann");
        int[] taps = [4, 4, 9];
        // The honest score for seed 5 and these taps. Each case below alters the claim or the
        // replay and leaves the other as it was, and its last value is a word the refusal message
        // must contain.
        long real = FakeReplays.ScoreOf(5, taps);
        (string Case, long Claim, byte[] Replay, string Why)[] cases =
        [
            ("edited score", real + 1, FakeReplays.Make("song1", 5, taps), "scores"),
            ("edited input", real, FakeReplays.Make("song1", 5, [4, 4, 10]), "scores"),
            ("another seed", real, FakeReplays.Make("song1", 6, taps), "scores"),
            ("another content version", real, FakeReplays.Make("song1", 5, taps, "content-6"), "content"),
            ("another song", real, FakeReplays.Make("song2", 5, taps), "another song"),
            ("not a replay", real, [0xFF, 0xFE, 0x00, 0x01], "parse"),
        ];
        foreach (var (name, claim, replay, why) in cases)
        {
            var reply = await ann.SubmitAsync("song1", claim, replay);
            Assert.True(reply.StatusCode == HttpStatusCode.UnprocessableEntity, $"{name} → {reply.StatusCode}");
            Assert.Contains(why, (await reply.BodyAsync()).GetProperty("message").GetString());
        }
        Assert.Equal(0, await server.CountAsync("SELECT COUNT(*) FROM runs"));
        Assert.Equal(0, await server.CountAsync("SELECT COUNT(*) FROM scores"));
        // The unaltered claim and replay are accepted afterwards, which shows that the alterations
        // caused the refusals and that a refused attempt does not block the player.
        Assert.Equal(HttpStatusCode.OK, (await ann.SubmitAsync("song1", real, FakeReplays.Make("song1", 5, taps))).StatusCode);
    }

    [Theory, OnSqlite, OnPostgreSql]
    public async Task A_server_without_replay_verification_refuses_every_run(Backend backend)
    {
        await using var server = await RunningServer.StartAsync(backend, new RefusingVerifier());
        var ann = await server.RegisterAsync("Ann");
        // PlayAsync claims exactly what its taps score, so only the verifier can be the reason for
        // this refusal.
        var reply = await ann.PlayAsync("song1", 1, 3);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, reply.StatusCode);
        Assert.Equal(RefusingVerifier.Reason, (await reply.BodyAsync()).GetProperty("message").GetString());
        Assert.Equal(0, await server.CountAsync("SELECT COUNT(*) FROM scores"));
    }

    [Theory, OnSqlite, OnPostgreSql]
    public async Task Update_paths_that_contradict_themselves_or_name_another_account_are_refused_before_verification(Backend backend)
    {
        var verifier = new FakeReplays();
        await using var server = await RunningServer.StartAsync(backend, verifier);
        var ann = await server.RegisterAsync("Ann");
        var bob = await server.RegisterAsync("Bob");
        // This replay is not made to match the claimed score of 10; that does not matter, since
        // none of these requests may get as far as verification.
        string replay = Convert.ToBase64String(FakeReplays.Make("song1", 0, [1]));
        var good = ann.Paths("song1", 10, 30);
        // All are sent with Ann's token. Each new(good) copies the dictionary before changing or
        // adding one entry, so good itself stays intact for the replay checks further down. Among
        // the others, 40 against 30 claims a board score above the total, and the last two lack
        // the total or everything.
        Dictionary<string, object>[] bad =
        [
            bob.Paths("song1", 10, 30),
            new(good) { ["/Users/" + ann.AccountId + "/score/song1"] = 11 },
            new(good) { ["/Users/" + ann.AccountId + "/score/Total"] = 31 },
            new(good) { ["/LeaderBoards/song2/" + ann.AccountId] = 10 },
            new(good) { ["/LeaderBoards/song1/" + ann.AccountId] = "10" },
            new(good) { ["/LeaderBoards/song1/" + ann.AccountId] = -1 },
            new(good) { ["/LeaderBoards/song1/" + ann.AccountId] = 10.5 },
            new(good) { ["/LeaderBoards/../x/" + ann.AccountId] = 10 },
            ann.Paths("song1", 40, 30),
            new() { ["/LeaderBoards/song1/" + ann.AccountId] = 10 },
            new(),
        ];
        foreach (var paths in bad)
        {
            var reply = await ann.SendAsync(HttpMethod.Post, "/v1/runs", new { paths, replay });
            Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        }
        // Here the paths are the valid ones, so the refusal must come from the replay text: one is
        // not Base64, the other is empty.
        foreach (var replayText in new[] { "not base64!", "" })
        {
            var reply = await ann.SendAsync(HttpMethod.Post, "/v1/runs", new { paths = good, replay = replayText });
            Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        }
        // A zero count is what shows that the paths and the replay text are checked before the
        // verifier is called.
        Assert.Equal(0, verifier.Verified);
        Assert.Equal(0, await server.CountAsync("SELECT COUNT(*) FROM runs"));
    }
}
