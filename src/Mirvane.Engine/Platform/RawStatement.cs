using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Mirvane.Engine.Platform;

/// <summary>
/// One prepared SQLite statement run straight through the native library. Unlike a
/// SqliteCommand, which retries a busy database every 150 ms until its 30-second timeout, a
/// step returns SQLITE_BUSY as soon as the connection's busy_timeout has passed, so a lock
/// held by another process costs a frame milliseconds, not seconds.
/// </summary>
internal sealed class RawStatement : IDisposable
{
    public const int Done = 101;

    readonly SqliteConnection connection;
    readonly sqlite3_stmt statement;

    public RawStatement(SqliteConnection connection, string sql)
    {
        this.connection = connection;
        int rc = raw.sqlite3_prepare_v2(connection.Handle, sql, out statement);
        if (rc != raw.SQLITE_OK) throw Error(connection, rc);
    }

    public void Bind(int index, long value) => raw.sqlite3_bind_int64(statement, index, value);
    public void Bind(int index, double value) => raw.sqlite3_bind_double(statement, index, value);
    public void Bind(int index, string value) => raw.sqlite3_bind_text(statement, index, value);
    public void BindNull(int index) => raw.sqlite3_bind_null(statement, index);

    /// <summary>Runs the statement once and makes it ready for the next run; returns the result code.</summary>
    public int Step()
    {
        int rc = raw.sqlite3_step(statement);
        raw.sqlite3_reset(statement);
        raw.sqlite3_clear_bindings(statement);
        return rc;
    }

    /// <summary>Runs a statement without results (BEGIN, COMMIT, ROLLBACK); returns the result code.</summary>
    public static int Exec(SqliteConnection connection, string sql) => raw.sqlite3_exec(connection.Handle, sql);

    public static bool IsBusy(int rc) => (rc & 0xFF) is raw.SQLITE_BUSY or raw.SQLITE_LOCKED;

    public static SqliteException Error(SqliteConnection connection, int rc)
        => new(raw.sqlite3_errmsg(connection.Handle).utf8_to_string(), rc);

    public SqliteException Error(int rc) => Error(connection, rc);

    public void Dispose() => statement.Dispose();
}
