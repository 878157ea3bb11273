/*
 * Checks the leaderboard endpoints over HTTP against both databases: ordering and tie-breaking,
 * the window around a player, limits on the query values, and the friends board. Each test starts
 * its own server, registers players and submits fake replays whose scores follow from seed and
 * tap, then compares whole rows. Later assertions depend on the rows left by earlier steps, so the
 * order within a test matters.
 */
using System.Net;

namespace Mirvane.ScoreServer.Tests;

public class BoardTests
{
    [Theory, OnSqlite, OnPostgreSql]
    public async Task Boards_order_by_score_then_by_who_got_there_first_and_place_the_player_among_neighbours(Backend backend)
    {
        await using var server = await RunningServer.StartAsync(backend);
        var players = new List<Player>();
        // Scores 10, 20, … 70; the eighth player ties the fourth (40) later, so stands behind them.
        for (int i = 1; i <= 7; i++)
        {
            // With seed 0, tap i scores i * 10 + 0, so players[i - 1] ends up with i * 10 points.
            var p = await server.RegisterAsync("P" + i);
            Assert.Equal(HttpStatusCode.OK, (await p.PlayAsync("song1", 0, i)).StatusCode);
            players.Add(p);
        }
        // Puts a few milliseconds between P4's run and the one that ties it, so their times can
        // differ.
        await Task.Delay(5);
        var late = await server.RegisterAsync("Late");
        // Seed 7 adds 7 % 7 = 0, so tap 4 scores 40 like P4's run, though from a replay with
        // different bytes.
        Assert.Equal(HttpStatusCode.OK, (await late.PlayAsync("song1", 7, 4)).StatusCode);

        var top = (await late.GetAsync("/v1/boards/song1?top=5")).Rows();
        Assert.Equal([70L, 60, 50, 40, 40], top.Select(r => r.Score));
        Assert.Equal([1L, 2, 3, 4, 5], top.Select(r => r.Place));
        Assert.Equal(players[3].Id, top[3].Player);
        Assert.Equal(late.Id, top[4].Player);

        // Late stands fifth, so two neighbours each way gives places 3 to 7: P5 with 50, P4 with
        // 40, Late with 40, P3 with 30 and P2 with 20.
        var place = await late.GetAsync("/v1/boards/song1/me?around=2");
        Assert.Equal(5, place.GetProperty("place").GetInt64());
        var around = place.Rows("around");
        Assert.Equal([3L, 4, 5, 6, 7], around.Select(r => r.Place));
        Assert.Equal([players[4].Id, players[3].Id, late.Id, players[2].Id, players[1].Id], around.Select(r => r.Player));

        // At the top there is nobody above; with no score there is no place.
        var first = (await players[6].GetAsync("/v1/boards/song1/me?around=3")).Rows("around");
        Assert.Equal([1L, 2, 3, 4], first.Select(r => r.Place));
        var none = await late.GetAsync("/v1/boards/song9/me");
        Assert.Equal(0, none.GetProperty("place").GetInt64());
        Assert.Empty(none.GetProperty("around").EnumerateArray());

        // top is clamped, not trusted.
        Assert.Equal(8, (await late.GetAsync("/v1/boards/song1?top=100000")).Rows().Count);
        // A negative top still yields one row, while the huge one above yields just the eight that
        // exist.
        Assert.Single((await late.GetAsync("/v1/boards/song1?top=-3")).Rows());
        // %27 is an escaped apostrophe: a board name holding one is refused outright, not looked
        // up as an empty board.
        Assert.Equal(HttpStatusCode.BadRequest, (await late.SendAsync(HttpMethod.Get, "/v1/boards/a%27b?top=3")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await late.SendAsync(HttpMethod.Get, "/v1/boards/x?top=many")).StatusCode);
    }

    [Theory, OnSqlite, OnPostgreSql]
    public async Task Friends_added_by_code_share_a_board_that_strangers_are_not_on(Backend backend)
    {
        await using var server = await RunningServer.StartAsync(backend);
        var ann = await server.RegisterAsync("Ann");
        var bob = await server.RegisterAsync("Bob");
        var eve = await server.RegisterAsync("Eve");
        await ann.PlayAsync("song1", 0, 3);
        await bob.PlayAsync("song1", 0, 5);
        await eve.PlayAsync("song1", 0, 9);

        // The code is sent in lower case and must still find Bob.
        var added = await (await ann.SendAsync(HttpMethod.Post, "/v1/friends", new { code = bob.FriendCode.ToLowerInvariant() })).BodyAsync();
        Assert.Equal(bob.Id, added.GetProperty("player").GetString());
        Assert.True(added.GetProperty("added").GetBoolean());
        var twice = await (await ann.SendAsync(HttpMethod.Post, "/v1/friends", new { code = bob.FriendCode })).BodyAsync();
        Assert.False(twice.GetProperty("added").GetBoolean());

        var friends = (await ann.GetAsync("/v1/boards/song1/friends")).Rows();
        Assert.Equal([(bob.Id, 50L, 1L), (ann.Id, 30L, 2L)], friends);
        // Friendship runs one way: Ann added Bob, so Bob's own board shows him alone.
        Assert.Equal([(bob.Id, 50L, 1L)], (await bob.GetAsync("/v1/boards/song1/friends")).Rows());
        Assert.Equal(2, (await ann.GetAsync("/v1/boards/Total/friends")).Rows().Count);

        (object Body, HttpStatusCode Status)[] refused =
        [
            (new { code = ann.FriendCode }, HttpStatusCode.BadRequest),
            (new { code = "ZZZZZZZZ" == eve.FriendCode ? "YYYYYYYY" : "ZZZZZZZZ" }, HttpStatusCode.NotFound),
            (new { code = "' OR 1=1" }, HttpStatusCode.BadRequest),
            (new { code = (string?)null }, HttpStatusCode.BadRequest),
        ];
        // Ann's own code, a malformed one and a null one are bad requests; a well-formed code that
        // nobody holds is not found.
        foreach (var (body, status) in refused)
            Assert.Equal(status, (await ann.SendAsync(HttpMethod.Post, "/v1/friends", body)).StatusCode);
        // One row remains from the first add; neither the repeat nor the refused calls wrote
        // another.
        Assert.Equal(1, await server.CountAsync("SELECT COUNT(*) FROM friends"));
    }
}
