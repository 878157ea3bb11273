/*
 * Runs the server with the real game checking replays and submits one genuine recording along with
 * six altered or misdeclared submissions. Each wrong one must get 422 with a message naming its
 * own reason, and none may leave a score. The genuine run is sent last, so the empty score table
 * can be checked first.
 */
using System.Net;

namespace Mirvane.ScoreServer.Tests;

/// <summary>The server with the game itself as its verifier, on replays the game recorded.</summary>
public class GameVerifierTests
{
    /// <summary>
    /// No verifier object is passed; the GameDll option names the game to use.
    /// </summary>
    static Task<RunningServer> StartAsync(Backend backend)
        => RunningServer.StartAsync(backend, verifier: null, "--GameDll", GameReplays.GameDll(), "--VerifyWorkers", "4");

    [Theory, OnSqlite, OnPostgreSql]
    public async Task A_real_replay_is_kept_with_its_score_and_edited_ones_are_refused_with_why(Backend backend)
    {
        var run = await GameReplays.LongRun;
        var shorter = await GameReplays.ShortRun;
        await using var server = await StartAsync(backend);
        var ann = await server.RegisterAsync("Ann");
        string board = GameReplays.Song;
        byte[] damaged = (byte[])run.Replay.Clone();
        // Flips one bit in the compressed body and leaves the stored checksum alone, so the two no
        // longer agree. WithHeaderInt, by contrast, recomputes the checksum, and its edits get
        // past that check.
        damaged[^3] ^= 0x20;
        // The original values are read so that the edits, + 1000 and + 1, are sure to differ from
        // them.
        int seed = GameReplays.HeaderInt(run.Replay, GameReplays.LayoutSeedField), version = GameReplays.HeaderInt(run.Replay, 0);
        (string Case, string Board, long Claim, byte[] Replay, string Why)[] refused =
        [
            ("edited score", board, run.Score + 1, run.Replay, $"scores {run.Score}, not {run.Score + 1}"),
            ("edited input", board, run.Score, shorter.Replay, $"scores {shorter.Score}, not {run.Score}"),
            ("another layout seed", board, run.Score, GameReplays.WithHeaderInt(run.Replay, GameReplays.LayoutSeedField, seed + 1000), "scores"),
            ("another content version", board, run.Score, GameReplays.WithHeaderInt(run.Replay, 0, version + 1), "version"),
            ("another board", "Some Other Song", run.Score, run.Replay, "not 'Some Other Song'"),
            ("damaged file", board, run.Score, damaged, "does not parse"),
        ];
        // Sent together; WhenAll returns the replies in the order of the cases, so index i matches
        // in both arrays.
        var replies = await Task.WhenAll(refused.Select(c => ann.SubmitAsync(c.Board, c.Claim, c.Replay, c.Claim + 100)));
        for (int i = 0; i < refused.Length; i++)
        {
            Assert.True(replies[i].StatusCode == HttpStatusCode.UnprocessableEntity, $"{refused[i].Case} → {replies[i].StatusCode}");
            string why = (await replies[i].BodyAsync()).GetProperty("message").GetString()!;
            Assert.True(why.Contains(refused[i].Why), $"{refused[i].Case}: {why}");
        }
        Assert.Equal(0, await server.CountAsync("SELECT COUNT(*) FROM scores"));

        // These same bytes were refused twice above, under a wrong score and a wrong board. Those
        // refusals must not stop the correct claim from being kept.
        var kept = await ann.SubmitAsync(board, run.Score, run.Replay, run.Score);
        Assert.Equal(HttpStatusCode.OK, kept.StatusCode);
        Assert.Equal([(ann.Id, run.Score, 1L)], (await ann.GetAsync("/v1/boards/" + Uri.EscapeDataString(board))).Rows());
        // This is Ann's one accepted run, so her Total equals its score.
        Assert.Equal(run.Score, (await ann.GetAsync("/v1/boards/Total/me")).GetProperty("score").GetInt64());
    }
}
