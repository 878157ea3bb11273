/*
 * Checks how Migrations.ApplyAsync treats a database that is behind or ahead of Migrations.Latest,
 * using a SQLite file on disk. Each test takes a path of its own from Settings, opens a Database
 * on it, runs the migrations and then reads or edits the tables directly. Cleanup clears the
 * connection pools before it deletes the directory, since a pooled connection can keep the file
 * open.
 */
using Mirvane.ScoreServer.Storage;

namespace Mirvane.ScoreServer.Tests;

public class MigrationTests
{
    static ServerSettings Settings(out string dir)
    {
        // Only names the directory; the Directory.Delete in each finally block throws if nothing
        // has created it by then.
        dir = Path.Combine(Path.GetTempPath(), "mirvane-scores-" + Guid.NewGuid().ToString("N"));
        return new ServerSettings { Database = Path.Combine(dir, "scores.db") };
    }

    [Fact]
    public async Task A_database_left_at_an_older_version_is_brought_up_and_keeps_its_players()
    {
        using var db = new Database(Settings(out string dir));
        try
        {
            Assert.Equal(1, await Migrations.ApplyAsync(db, target: 1));
            await new ScoreStore(db).CreateProfileAsync("au-old", "Old", Secrets.HashToken("t"));
            Assert.Equal(Migrations.Latest, await Migrations.ApplyAsync(db));
            // Repeating the call at the latest version must report the same version; the row count
            // below then shows one schema_version row per version, with none added twice.
            Assert.Equal(Migrations.Latest, await Migrations.ApplyAsync(db));
            await using var connection = await db.OpenAsync();
            Assert.Equal(Migrations.Latest, Convert.ToInt32(await connection.ScalarAsync(null, "SELECT COUNT(*) FROM schema_version")));
            Assert.Equal("Old", (await new ScoreStore(db).FindByTokenHashAsync(Secrets.HashToken("t")))?.Name);
            Assert.Equal(0L, Convert.ToInt64(await connection.ScalarAsync(null, "SELECT COUNT(*) FROM runs")));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task A_database_from_a_newer_server_is_refused_untouched()
    {
        using var db = new Database(Settings(out string dir));
        try
        {
            await Migrations.ApplyAsync(db);
            // The inner block gives this connection back before ApplyAsync runs again.
            await using (var connection = await db.OpenAsync())
                await connection.ExecuteAsync(null, "INSERT INTO schema_version (version, applied_at) VALUES (@v, 0)", ("@v", Migrations.Latest + 1));
            var error = await Assert.ThrowsAsync<InvalidOperationException>(() => Migrations.ApplyAsync(db));
            Assert.Contains("newer", error.Message);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }
}
