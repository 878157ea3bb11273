using System.Data.Common;

namespace Mirvane.ScoreServer.Storage;

public sealed record Profile(string Id, string AccountId, string Name, string FriendCode);

public sealed record BoardEntry(long Place, string Player, string Name, long Score);

public sealed record AcceptedRun(string RunId, string Board, long Score, long Best, long Total, bool Duplicate);

/// <summary>
/// Players, best scores, friends and accepted runs. Every value reaches SQL as a parameter. Times
/// are the server's clock in Unix milliseconds. Places follow one total order: higher score
/// first, then whoever reached it earlier, then the player id.
/// </summary>
public sealed class ScoreStore(Database db)
{
    public const string TotalBoard = "Total";

    static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public async Task<bool> IsReachableAsync(CancellationToken ct)
    {
        try
        {
            await using var connection = await db.OpenAsync(ct);
            await connection.ScalarAsync(null, "SELECT COUNT(*) FROM schema_version");
            return true;
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or IOException or TimeoutException)
        {
            return false;
        }
    }

    /// <summary>A new player, or null when the account id already has one (its token was handed out once and only once).</summary>
    public async Task<Profile?> CreateProfileAsync(string accountId, string name, string tokenHash)
    {
        await using var connection = await db.OpenAsync();
        for (int attempt = 0; attempt < 8; attempt++)
        {
            var profile = new Profile(Secrets.NewPlayerId(), accountId, name, Secrets.NewFriendCode());
            long now = Now;
            int added = await connection.ExecuteAsync(null, """
                INSERT INTO profiles (id, account_id, name, token_hash, friend_code, created_at, last_run_at)
                VALUES (@id, @account, @name, @token, @code, @now, @now) ON CONFLICT DO NOTHING
                """, ("@id", profile.Id), ("@account", accountId), ("@name", name), ("@token", tokenHash),
                ("@code", profile.FriendCode), ("@now", now));
            if (added == 1) return profile;
            var taken = await connection.ScalarAsync(null, "SELECT id FROM profiles WHERE account_id = @a", ("@a", accountId));
            if (taken != null) return null;
            // Otherwise a random friend code or id met an existing one: draw again.
        }
        throw new InvalidOperationException("no free friend code after 8 draws");
    }

    public async Task<Profile?> FindByTokenHashAsync(string tokenHash)
    {
        await using var connection = await db.OpenAsync();
        return await ReadProfileAsync(connection, "token_hash", tokenHash);
    }

    public async Task<Profile?> FindByFriendCodeAsync(string code)
    {
        await using var connection = await db.OpenAsync();
        return await ReadProfileAsync(connection, "friend_code", code);
    }

    static async Task<Profile?> ReadProfileAsync(DbConnection connection, string column, string value)
    {
        // The column name comes from the two callers above, never from a request.
        await using var command = connection.Command(
            $"SELECT id, account_id, name, friend_code FROM profiles WHERE {column} = @v", null, ("@v", value));
        await using var reader = await command.ExecuteReaderAsync();
        if (!await reader.ReadAsync()) return null;
        return new Profile(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3));
    }

    /// <summary>Adds <paramref name="friendId"/> to the players whose scores <paramref name="profileId"/> sees; answers false when it already was.</summary>
    public async Task<bool> AddFriendAsync(string profileId, string friendId)
    {
        await using var connection = await db.OpenAsync();
        return await connection.ExecuteAsync(null,
            "INSERT INTO friends (profile_id, friend_id, added_at) VALUES (@p, @f, @t) ON CONFLICT DO NOTHING",
            ("@p", profileId), ("@f", friendId), ("@t", Now)) == 1;
    }

    /// <summary>Who kept a run id before, on which board and with which score; null when nobody did.</summary>
    public async Task<(string ProfileId, string Board, long Score)?> FindRunAsync(string runId)
    {
        await using var connection = await db.OpenAsync();
        await using var command = connection.Command("SELECT profile_id, board, score FROM runs WHERE run_id = @r", null, ("@r", runId));
        await using var reader = await command.ExecuteReaderAsync();
        if (!await reader.ReadAsync()) return null;
        return (reader.GetString(0), reader.GetString(1), reader.GetInt64(2));
    }

    /// <summary>
    /// Keeps a verified run: the run itself, the player's best on its board when it beats it, and
    /// the player's total (the sum of their verified bests on song boards), in one transaction. A
    /// run id stored before changes nothing and comes back marked as a duplicate.
    /// </summary>
    public async Task<AcceptedRun> AcceptRunAsync(string profileId, string runId, string board, long score, long claimedTotal,
        string pathsJson, byte[] replay)
    {
        await using var connection = await db.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        long now = Now;
        // Locks the player's row first, so two runs of one player committing at once both count in the total.
        await connection.ExecuteAsync(transaction, "UPDATE profiles SET last_run_at = @t WHERE id = @p", ("@t", now), ("@p", profileId));
        int added = await connection.ExecuteAsync(transaction, """
            INSERT INTO runs (run_id, profile_id, board, score, claimed_total, paths, replay, accepted_at)
            VALUES (@r, @p, @b, @s, @ct, @paths, @replay, @t) ON CONFLICT DO NOTHING
            """, ("@r", runId), ("@p", profileId), ("@b", board), ("@s", score), ("@ct", claimedTotal),
            ("@paths", pathsJson), ("@replay", replay), ("@t", now));
        bool duplicate = added == 0;
        if (!duplicate)
        {
            await connection.ExecuteAsync(transaction, """
                INSERT INTO scores (board, profile_id, score, achieved_at) VALUES (@b, @p, @s, @t)
                ON CONFLICT (board, profile_id) DO UPDATE SET score = excluded.score, achieved_at = excluded.achieved_at
                WHERE excluded.score > scores.score
                """, ("@b", board), ("@p", profileId), ("@s", score), ("@t", now));
            long sum = Convert.ToInt64(await connection.ScalarAsync(transaction,
                "SELECT COALESCE(SUM(score), 0) FROM scores WHERE profile_id = @p AND board <> @total",
                ("@p", profileId), ("@total", TotalBoard)));
            await connection.ExecuteAsync(transaction, """
                INSERT INTO scores (board, profile_id, score, achieved_at) VALUES (@total, @p, @s, @t)
                ON CONFLICT (board, profile_id) DO UPDATE SET score = excluded.score, achieved_at = excluded.achieved_at
                WHERE excluded.score <> scores.score
                """, ("@total", TotalBoard), ("@p", profileId), ("@s", sum), ("@t", now));
        }
        long best = Convert.ToInt64(await connection.ScalarAsync(transaction,
            "SELECT score FROM scores WHERE board = @b AND profile_id = @p", ("@b", board), ("@p", profileId)) ?? 0L);
        long total = Convert.ToInt64(await connection.ScalarAsync(transaction,
            "SELECT score FROM scores WHERE board = @b AND profile_id = @p", ("@b", TotalBoard), ("@p", profileId)) ?? 0L);
        await transaction.CommitAsync();
        return new AcceptedRun(runId, board, score, best, total, duplicate);
    }

    const string EntryColumns = "s.profile_id, p.name, s.score";
    const string Ahead = "(s.score > @s OR (s.score = @s AND (s.achieved_at < @t OR (s.achieved_at = @t AND s.profile_id < @id))))";
    const string Behind = "(s.score < @s OR (s.score = @s AND (s.achieved_at > @t OR (s.achieved_at = @t AND s.profile_id > @id))))";
    const string BestFirst = "s.score DESC, s.achieved_at ASC, s.profile_id ASC";

    public async Task<List<BoardEntry>> TopAsync(string board, int count)
    {
        await using var connection = await db.OpenAsync();
        var rows = await ReadEntriesAsync(connection, $"""
            SELECT {EntryColumns} FROM scores s JOIN profiles p ON p.id = s.profile_id
            WHERE s.board = @b ORDER BY {BestFirst} LIMIT @n
            """, ("@b", board), ("@n", count));
        return rows.Select((r, i) => r with { Place = i + 1 }).ToList();
    }

    /// <summary>The player's place (0 when they have no score on the board) and up to <paramref name="around"/> players on each side.</summary>
    public async Task<(BoardEntry? Me, List<BoardEntry> Around)> PlaceAsync(string board, string profileId, int around)
    {
        await using var connection = await db.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        long score; long achieved;
        await using (var command = connection.Command(
            "SELECT score, achieved_at FROM scores WHERE board = @b AND profile_id = @p", transaction, ("@b", board), ("@p", profileId)))
        await using (var reader = await command.ExecuteReaderAsync())
        {
            if (!await reader.ReadAsync()) return (null, []);
            score = reader.GetInt64(0);
            achieved = reader.GetInt64(1);
        }
        (string, object?)[] me = [("@b", board), ("@s", score), ("@t", achieved), ("@id", profileId)];
        long place = 1 + Convert.ToInt64(await connection.ScalarAsync(transaction,
            $"SELECT COUNT(*) FROM scores s WHERE s.board = @b AND {Ahead}", me));
        var above = await ReadEntriesAsync(connection, $"""
            SELECT {EntryColumns} FROM scores s JOIN profiles p ON p.id = s.profile_id
            WHERE s.board = @b AND {Ahead} ORDER BY s.score ASC, s.achieved_at DESC, s.profile_id DESC LIMIT @n
            """, [.. me, ("@n", around)], transaction);
        var below = await ReadEntriesAsync(connection, $"""
            SELECT {EntryColumns} FROM scores s JOIN profiles p ON p.id = s.profile_id
            WHERE s.board = @b AND {Behind} ORDER BY {BestFirst} LIMIT @n
            """, [.. me, ("@n", around)], transaction);
        var name = (string)(await connection.ScalarAsync(transaction, "SELECT name FROM profiles WHERE id = @p", ("@p", profileId)))!;
        await transaction.CommitAsync();
        var self = new BoardEntry(place, profileId, name, score);
        var list = new List<BoardEntry>();
        for (int i = above.Count - 1; i >= 0; i--) list.Add(above[i] with { Place = place - 1 - i });
        list.Add(self);
        for (int i = 0; i < below.Count; i++) list.Add(below[i] with { Place = place + 1 + i });
        return (self, list);
    }

    /// <summary>The player and everyone they added, who has a score on the board, best first, placed 1, 2, 3… among themselves.</summary>
    public async Task<List<BoardEntry>> FriendsAsync(string board, string profileId)
    {
        await using var connection = await db.OpenAsync();
        var rows = await ReadEntriesAsync(connection, $"""
            SELECT {EntryColumns} FROM scores s JOIN profiles p ON p.id = s.profile_id
            WHERE s.board = @b AND (s.profile_id = @p OR s.profile_id IN (SELECT friend_id FROM friends WHERE profile_id = @p))
            ORDER BY {BestFirst} LIMIT 500
            """, ("@b", board), ("@p", profileId));
        return rows.Select((r, i) => r with { Place = i + 1 }).ToList();
    }

    static Task<List<BoardEntry>> ReadEntriesAsync(DbConnection connection, string text, params (string, object?)[] parameters)
        => ReadEntriesAsync(connection, text, parameters, null);

    static async Task<List<BoardEntry>> ReadEntriesAsync(DbConnection connection, string text, (string, object?)[] parameters, DbTransaction? transaction)
    {
        await using var command = connection.Command(text, transaction, parameters);
        await using var reader = await command.ExecuteReaderAsync();
        var list = new List<BoardEntry>();
        while (await reader.ReadAsync())
            list.Add(new BoardEntry(0, reader.GetString(0), reader.GetString(1), reader.GetInt64(2)));
        return list;
    }
}
