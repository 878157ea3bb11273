using System.Data.Common;

namespace Mirvane.ScoreServer.Storage;

/// <summary>
/// The schema, as numbered steps. A database records in schema_version which steps it has; on
/// start the server applies the missing ones, each in the same transaction as its version row, so
/// a start that dies half-way leaves the database at the last whole step. Steps are never edited
/// once released: a change is a new step.
/// </summary>
public static class Migrations
{
    public static readonly IReadOnlyList<Func<Database, string>> Steps =
    [
        // 1: players, their best score per board, and whom they follow.
        db => """
            CREATE TABLE profiles (
                id TEXT PRIMARY KEY,
                account_id TEXT NOT NULL UNIQUE,
                name TEXT NOT NULL,
                token_hash TEXT NOT NULL UNIQUE,
                friend_code TEXT NOT NULL UNIQUE,
                created_at BIGINT NOT NULL,
                last_run_at BIGINT NOT NULL
            );
            CREATE TABLE scores (
                board TEXT NOT NULL,
                profile_id TEXT NOT NULL REFERENCES profiles(id),
                score BIGINT NOT NULL,
                achieved_at BIGINT NOT NULL,
                PRIMARY KEY (board, profile_id)
            );
            CREATE INDEX scores_by_place ON scores (board, score DESC, achieved_at, profile_id);
            CREATE TABLE friends (
                profile_id TEXT NOT NULL REFERENCES profiles(id),
                friend_id TEXT NOT NULL REFERENCES profiles(id),
                added_at BIGINT NOT NULL,
                PRIMARY KEY (profile_id, friend_id)
            );
            """,
        // 2: every accepted run with its replay and the update paths it came with; the run id makes a resend count once.
        db => $"""
            CREATE TABLE runs (
                run_id TEXT PRIMARY KEY,
                profile_id TEXT NOT NULL REFERENCES profiles(id),
                board TEXT NOT NULL,
                score BIGINT NOT NULL,
                claimed_total BIGINT NOT NULL,
                paths TEXT NOT NULL,
                replay {db.BytesType} NOT NULL,
                accepted_at BIGINT NOT NULL
            );
            CREATE INDEX runs_by_profile ON runs (profile_id, accepted_at);
            """,
    ];

    public static int Latest => Steps.Count;

    /// <summary>Brings the database to <paramref name="target"/> (the latest by default); answers the version it is at.</summary>
    public static async Task<int> ApplyAsync(Database db, int? target = null, CancellationToken ct = default)
    {
        int goal = target ?? Latest;
        await using var connection = await db.OpenAsync(ct);
        await using var transaction = await connection.BeginTransactionAsync(ct);
        // Several server processes starting on one PostgreSQL database take turns here.
        if (db.IsPostgreSql) await connection.ExecuteAsync(transaction, "SELECT pg_advisory_xact_lock(7355608)");
        await connection.ExecuteAsync(transaction,
            "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)");
        int current = Convert.ToInt32(await connection.ScalarAsync(transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_version") ?? 0);
        if (current > Latest)
            throw new InvalidOperationException(
                $"the database is at schema version {current}, newer than this server knows ({Latest}); start a newer server");
        for (int version = current + 1; version <= goal; version++)
        {
            await RunScriptAsync(connection, transaction, Steps[version - 1](db));
            await connection.ExecuteAsync(transaction, "INSERT INTO schema_version (version, applied_at) VALUES (@v, @t)",
                ("@v", version), ("@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        }
        await transaction.CommitAsync(ct);
        return Math.Max(current, goal);
    }

    static async Task RunScriptAsync(DbConnection connection, DbTransaction transaction, string script)
    {
        foreach (var statement in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            await connection.ExecuteAsync(transaction, statement);
    }
}
