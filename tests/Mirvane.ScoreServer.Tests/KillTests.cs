/*
 * Tests that an accepted run survives a sudden kill of the server and that sending it again does
 * not count it twice. One recording is turned into twelve distinct runs, which are sent at once to
 * a first server process; that process is killed after a few are accepted. A second process opens
 * the same database, whose run ids are read directly and compared with the accepted ones. The
 * whole burst is then resent, and the stored ids, duplicate flags and boards are checked.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;
using Xunit.Abstractions;

namespace Mirvane.ScoreServer.Tests;

/// <summary>
/// The fault check: the built server is killed (SIGKILL) in the middle of a burst of real runs,
/// each verified by the game; started again on the same database, it has kept every run it
/// answered as accepted, and the whole burst sent again (as the game's queue does) is kept once.
/// </summary>
public class KillTests(ITestOutputHelper output)
{
    /// <summary>
    /// Twelve runs against two workers keep part of the burst waiting while the first answers come
    /// in. The kill needs that: with too few runs, all could be answered before it lands.
    /// </summary>
    const int Players = 4, RunsEach = 3;

    static BuiltServerProcess Server(string[] database) =>
        new(new[] { "--GameDll", GameReplays.GameDll(), "--VerifyWorkers", "2" }.Concat(database));

    /// <summary>
    /// RunId is worked out from the replay by the test itself, so a run can be looked up in the
    /// database even if its reply never came.
    /// </summary>
    sealed record Run(string Token, string AccountId, string RunId, object Body);

    [Theory, OnSqlite, OnPostgreSql]
    public async Task A_server_killed_during_a_burst_keeps_every_run_it_accepted_and_counts_the_resent_burst_once(Backend backend)
    {
        var recorded = await GameReplays.ShortRun;
        string dir = Path.Combine(Path.GetTempPath(), "mirvane-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Action? dropSchema = null;
        // The array holds an option name and its value. Both servers get the pair, and database[1]
        // also serves RunIdsAsync as the SQLite path or the PostgreSQL connection string.
        string[] database = backend == Backend.PostgreSql
            ? ["--PostgreSql", PostgreSqlForTests.NewSchema(out dropSchema)]
            : ["--Database", Path.Combine(dir, "scores.db")];
        try
        {
            var burst = new List<Run>();
            using (var first = Server(database))
            {
                // Replies wait for verification by the game, so the client gets longer than
                // HttpClient's default of 100 seconds.
                using var http = await first.ClientAsync(TimeSpan.FromMinutes(3));
                for (int p = 0; p < Players; p++)
                {
                    string account = $"local-kill{p}";
                    var reg = await (await http.PostAsJsonAsync("/v1/profiles", new { name = $"Player {p}", accountId = account })).Content.ReadFromJsonAsync<JsonElement>();
                    string token = reg.GetProperty("token").GetString()!;
                    for (int r = 0; r < RunsEach; r++)
                    {
                        // The same run recorded at another moment: another run id, the same landings.
                        var replay = GameReplays.WithHeaderInt(recorded.Replay, 8, 1000 + p * RunsEach + r);
                        // The replay's changed header number runs from 1000 to 1011: player 2's
                        // run 1, for example, has 1000 + 2 * 3 + 1 = 1007. The id follows from the
                        // changed bytes.
                        burst.Add(new Run(token, account, Secrets.RunId(replay), new
                        {
                            paths = new Dictionary<string, object>
                            {
                                ["/LeaderBoards/" + GameReplays.Song + "/" + account] = recorded.Score,
                                ["/LeaderBoards/Total/" + account] = recorded.Score,
                            },
                            replay = Convert.ToBase64String(replay),
                        }));
                    }
                }
                // Everything below compares by run id, so two equal ids would make the counts
                // meaningless.
                Assert.Equal(burst.Count, burst.Select(b => b.RunId).Distinct().Count());

                var accepted = new List<string>();
                // ToList starts all the sends now; without it the lazy query would send nothing
                // until enumerated.
                var sends = burst.Select(async run =>
                {
                    try
                    {
                        var reply = await http.SendAsync(Post(run));
                        // A run counts as accepted once its 200 has reached the client. The list
                        // is shared by the concurrent sends, hence the lock.
                        if (reply.StatusCode == HttpStatusCode.OK) lock (accepted) accepted.Add(run.RunId);
                        return (int)reply.StatusCode;
                    }
                    catch (HttpRequestException) { return 0; } // the server died under it
                }).ToList();
                // Killed once a few runs are kept and the others are still in the line or being played.
                var until = DateTime.UtcNow.AddMinutes(3);
                int Accepted() { lock (accepted) return accepted.Count; }
                while (Accepted() < 3 && DateTime.UtcNow < until) await Task.Delay(20);
                // Kills the server process alone, with no chance to finish or flush its work; game
                // processes it started are not signalled.
                first.Process.Kill(entireProcessTree: false);
                await first.Process.WaitForExitAsync();
                // Waits until each send has either its answer or its broken connection, so the
                // accepted list no longer changes when it is copied.
                var codes = await Task.WhenAll(sends);
                string[] keptBefore;
                lock (accepted) keptBefore = accepted.ToArray();
                output.WriteLine($"{backend}: {burst.Count} runs sent, {keptBefore.Length} accepted before SIGKILL, " +
                                 $"{codes.Count(c => c == 0)} cut off, others {string.Join(",", codes.Where(c => c is not (0 or 200)))}");
                // At least three accepted and at least one not, 3 to 11 of 12; otherwise the kill
                // did not land inside the burst and the rest would prove nothing. Running out the
                // three-minute wait also ends here.
                Assert.InRange(keptBefore.Length, 3, burst.Count - 1);

                using var second = Server(database);
                using var again = await second.ClientAsync(TimeSpan.FromMinutes(3));
                // Read after the second server listens and before anything is resent, so these
                // rows come from before the kill.
                var stored = await RunIdsAsync(backend, database[1]);
                // Checked in one direction: the database may hold more than was accepted, because
                // a run can be stored and its answer still be lost.
                var lost = keptBefore.Except(stored).ToList();
                output.WriteLine($"{backend}: after the restart {stored.Count} runs stored, {lost.Count} accepted ones lost");
                Assert.Empty(lost);

                // The game's queue sends everything it has no answer for again: each run counts once.
                var resent = await Task.WhenAll(burst.Select(async run => (run, body: await (await again.SendAsync(Post(run))).Content.ReadFromJsonAsync<JsonElement>())));
                foreach (var (run, body) in resent)
                {
                    Assert.True(body.TryGetProperty("duplicate", out var duplicate), body.ToString());
                    // A run that was stored but never answered must also come back as a duplicate,
                    // so the stored ids decide along with the accepted ones.
                    Assert.Equal(keptBefore.Contains(run.RunId) || stored.Contains(run.RunId), duplicate.GetBoolean());
                }
                var all = await RunIdsAsync(backend, database[1]);
                // Both sides are sorted lists, not sets, so a run stored twice would fail here as
                // surely as a missing one.
                Assert.Equal(burst.Select(b => b.RunId).Order(), all.Order());
                var board = await again.GetFromJsonAsync<JsonElement>("/v1/boards/" + Uri.EscapeDataString(GameReplays.Song) + "?top=50");
                // Each player sent three runs of equal score, yet takes one place on the board.
                Assert.Equal(Players, board.GetProperty("entries").GetArrayLength());
                var total = await again.GetFromJsonAsync<JsonElement>("/v1/boards/Total?top=50");
                // Total shows the score of a single run, not three times it: further runs of the
                // same song do not add up.
                Assert.All(total.GetProperty("entries").EnumerateArray(), e => Assert.Equal(recorded.Score, e.GetProperty("score").GetInt64()));
                output.WriteLine($"{backend}: resent {burst.Count}, {resent.Count(r => r.body.GetProperty("duplicate").GetBoolean())} answered as kept before; {all.Count} runs stored");
            }
        }
        finally
        {
            // Both servers have been disposed by now, so nothing they hold gets in the way of
            // dropping the schema or deleting the directory. Clearing the pools closes idle SQLite
            // connections of the test process.
            SqliteConnection.ClearAllPools();
            dropSchema?.Invoke();
            // A leftover temporary directory is tolerated, so that an IOException here does not
            // hide the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static HttpRequestMessage Post(Run run)
    {
        // An HttpRequestMessage can be sent only once, so each send builds a new one around the
        // same body, which keeps the replay and its run id unchanged.
        var request = new HttpRequestMessage(HttpMethod.Post, "/v1/runs") { Content = JsonContent.Create(run.Body) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", run.Token);
        return request;
    }

    /// <summary>The run ids the database holds, read straight from it.</summary>
    static async Task<List<string>> RunIdsAsync(Backend backend, string database)
    {
        var ids = new List<string>();
        if (backend == Backend.Sqlite)
        {
            // Read-only mode will not create a missing database, and without pooling the file is
            // released as soon as the connection is disposed.
            await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            await connection.OpenAsync();
            await using var command = new SqliteCommand("SELECT run_id FROM runs", connection);
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync()) ids.Add(reader.GetString(0));
        }
        else
        {
            // The connection string carries the search path of the test's schema, so the bare
            // table name below finds that schema's rows.
            await using var connection = new NpgsqlConnection(database);
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand("SELECT run_id FROM runs", connection);
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync()) ids.Add(reader.GetString(0));
        }
        return ids;
    }
}
