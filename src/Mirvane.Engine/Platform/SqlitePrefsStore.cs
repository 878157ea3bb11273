using Microsoft.Data.Sqlite;

namespace Mirvane.Engine;

/// <summary>
/// Preferences in one SQLite file. Every Set is its own committed transaction in WAL mode with
/// synchronous=FULL, so a value is on disk before Set returns and survives a killed process.
/// Reads come from an in-memory copy loaded at open. A file that SQLite cannot read is moved
/// aside ("prefs.db.damaged-&lt;time&gt;") and the store starts empty; nothing throws to the game.
/// </summary>
public sealed class SqlitePrefsStore : IPrefsStore, IDisposable
{
    const string Schema =
        "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, " +
        "int_value INTEGER, float_value REAL, text_value TEXT) WITHOUT ROWID";

    readonly object gate = new();
    readonly Dictionary<string, PrefValue> cache = new(StringComparer.Ordinal);
    SqliteConnection? connection;
    SqliteCommand? upsert, delete, deleteAll;
    bool writeFailureLogged;

    public string FilePath { get; }

    /// <summary>Where a damaged file was moved, when opening found one.</summary>
    public string? DamagedCopyPath { get; private set; }

    /// <summary>False when even a fresh file could not be made: values then live in memory only.</summary>
    public bool IsPersistent => connection != null;

    SqlitePrefsStore(string filePath) => FilePath = filePath;

    /// <summary>Opens (or creates) the file; never throws.</summary>
    public static SqlitePrefsStore Open(string filePath)
    {
        var store = new SqlitePrefsStore(Path.GetFullPath(filePath));
        store.OpenOrRecover();
        return store;
    }

    void OpenOrRecover()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            Connect();
            return;
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            Close();
            cache.Clear();
            MoveAside(e.Message);
        }
        catch (Exception e)
        {
            Close();
            cache.Clear();
            Log.Error($"[Prefs] cannot open {FilePath}: {e.Message}; preferences are kept in memory only");
            return;
        }
        try
        {
            Connect();
        }
        catch (Exception e)
        {
            Close();
            cache.Clear();
            Log.Error($"[Prefs] cannot create a new {FilePath}: {e.Message}; preferences are kept in memory only");
        }
    }

    void Connect()
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
        connection = new SqliteConnection(cs);
        connection.Open();
        Exec("PRAGMA busy_timeout=2000");
        string mode = Scalar("PRAGMA journal_mode=WAL");
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            Log.Warning($"[Prefs] journal mode is '{mode}', not WAL");
        Exec("PRAGMA synchronous=FULL");
        string check = Scalar("PRAGMA quick_check");
        if (check != "ok") throw new InvalidDataException($"integrity check: {check}");
        Exec(Schema);
        using (var read = connection.CreateCommand())
        {
            read.CommandText = "SELECT key, kind, int_value, float_value, text_value FROM prefs";
            using var r = read.ExecuteReader();
            while (r.Read())
            {
                var kind = (PrefKind)r.GetInt64(1);
                if (kind is not (PrefKind.Int or PrefKind.Float or PrefKind.Text)) continue;
                cache[r.GetString(0)] = new PrefValue(kind,
                    r.IsDBNull(2) ? 0 : r.GetInt64(2),
                    r.IsDBNull(3) ? 0 : r.GetDouble(3),
                    r.IsDBNull(4) ? null : r.GetString(4));
            }
        }
        upsert = Prepare(
            "INSERT INTO prefs (key, kind, int_value, float_value, text_value) VALUES ($k, $kind, $i, $f, $t) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, " +
            "float_value = excluded.float_value, text_value = excluded.text_value",
            "$k", "$kind", "$i", "$f", "$t");
        delete = Prepare("DELETE FROM prefs WHERE key = $k", "$k");
        deleteAll = Prepare("DELETE FROM prefs");
    }

    SqliteCommand Prepare(string sql, params string[] names)
    {
        var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        foreach (var n in names) cmd.Parameters.Add(new SqliteParameter { ParameterName = n });
        cmd.Prepare();
        return cmd;
    }

    void Exec(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    string Scalar(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }

    void MoveAside(string reason)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = $"{FilePath}.damaged-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{FilePath}.damaged-{stamp}-{n}";
        try
        {
            SqliteConnection.ClearAllPools();
            File.Move(FilePath, target);
            // The journal belongs to the damaged file; keep it beside the copy for inspection.
            if (File.Exists(FilePath + "-wal")) File.Move(FilePath + "-wal", target + "-wal");
            if (File.Exists(FilePath + "-shm")) File.Delete(FilePath + "-shm");
            DamagedCopyPath = target;
            Log.Warning($"[Prefs] {Path.GetFileName(FilePath)} is damaged ({reason}); moved it to {Path.GetFileName(target)} and starting with default preferences");
        }
        catch (Exception e)
        {
            Log.Error($"[Prefs] {FilePath} is damaged ({reason}) and could not be moved aside: {e.Message}");
            try { File.Delete(FilePath); } catch (Exception) { /* the reopen below reports it */ }
        }
    }

    public bool TryGet(string key, out PrefValue value)
    {
        lock (gate) return cache.TryGetValue(key, out value);
    }

    public void Set(string key, PrefValue value)
    {
        lock (gate)
        {
            cache[key] = value;
            if (upsert == null) return;
            var p = upsert.Parameters;
            p[0].Value = key;
            p[1].Value = (long)value.Kind;
            p[2].Value = value.Kind == PrefKind.Int ? value.Int : DBNull.Value;
            p[3].Value = value.Kind == PrefKind.Float ? value.Float : DBNull.Value;
            p[4].Value = value.Kind == PrefKind.Text ? value.Text ?? "" : DBNull.Value;
            Write(upsert, key);
        }
    }

    public bool Delete(string key)
    {
        lock (gate)
        {
            bool had = cache.Remove(key);
            if (delete != null)
            {
                delete.Parameters[0].Value = key;
                Write(delete, key);
            }
            return had;
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            cache.Clear();
            if (deleteAll != null) Write(deleteAll, "*");
        }
    }

    /// <summary>Writes are already durable; this folds the journal back into the main file.</summary>
    public void Flush()
    {
        lock (gate)
        {
            if (connection == null) return;
            try { Exec("PRAGMA wal_checkpoint(PASSIVE)"); }
            catch (SqliteException e) { Log.Warning($"[Prefs] checkpoint failed: {e.Message}"); }
        }
    }

    void Write(SqliteCommand cmd, string key)
    {
        try
        {
            cmd.ExecuteNonQuery();
            writeFailureLogged = false;
        }
        catch (SqliteException e)
        {
            // The value stays in memory for this run; say so once per failure streak, not per write.
            if (writeFailureLogged) return;
            writeFailureLogged = true;
            Log.Error($"[Prefs] writing '{key}' to {FilePath} failed: {e.Message}");
        }
    }

    void Close()
    {
        upsert?.Dispose();
        delete?.Dispose();
        deleteAll?.Dispose();
        upsert = delete = deleteAll = null;
        connection?.Dispose();
        connection = null;
    }

    public void Dispose()
    {
        lock (gate) Close();
    }
}
