using Microsoft.Data.Sqlite;

namespace Mirvane.Engine.Platform;

/// <summary>
/// Preferences in one SQLite file. Every Set is its own committed transaction in WAL mode with
/// synchronous=FULL, so a value is on disk before Set returns and survives a killed process.
/// Reads come from an in-memory copy loaded at open. Nothing throws to the game:
/// <list type="bullet">
/// <item>a file SQLite cannot read (corrupt, not a database) is moved aside
/// ("prefs.db.damaged-&lt;time&gt;") and the store starts empty;</item>
/// <item>a file another process holds locked is not damage: a write waits at most
/// <see cref="BusyTimeoutMs"/>, then it and every later write go to a worker that retries until
/// the lock goes, newest value per key (so the queue is bounded by the number of keys);</item>
/// <item>a file still locked after <see cref="OpenWaitMs"/> at open (a file in the older
/// rollback-journal mode cannot even be read while another process writes it) is opened by that
/// worker once the lock goes: its values join the ones this session set, which win, and the
/// session's writes follow; a file in the older mode is turned to WAL as soon as that is possible;</item>
/// <item>a file that cannot be written (read-only folder, full disk) keeps the values in memory
/// and says so once;</item>
/// <item>rows without a key or kind are dropped and the table is rebuilt.</item>
/// </list>
/// </summary>
public sealed class SqlitePrefsStore : IPrefsStore, IDisposable
{
    const string Schema =
        "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, " +
        "int_value INTEGER, float_value REAL, text_value TEXT) WITHOUT ROWID";

    /// <summary>Longest a write on the main thread waits for another process's lock (ms).</summary>
    public const int BusyTimeoutMs = 20;

    /// <summary>Longest an open keeps trying while another process holds the lock, before going memory-only (ms).</summary>
    public const int OpenWaitMs = 1000;

    // SQLite result codes (primary) that say the file is fine but someone else holds it.
    const int SqliteBusy = 5, SqliteLocked = 6, SqliteCorrupt = 11, SqliteNotADatabase = 26;

    readonly object gate = new();          // the cache and the pending writes
    readonly object dbGate = new();        // the connection: main thread or retry worker, one at a time
    readonly Dictionary<string, PrefValue> cache = new(StringComparer.Ordinal);
    readonly Dictionary<string, PrefValue?> pending = new(StringComparer.Ordinal); // null = delete
    bool deleteAllPending;
    Task? retrying;
    bool closing;
    SqliteConnection? connection;
    RawStatement? upsert, delete, deleteAll;
    bool writeFailureLogged, busyLogged;
    // Open still to be done by the worker: the file was locked at start.
    bool openPending;
    // The file is in the rollback-journal mode and could not be switched to WAL yet (locked).
    bool walPending;
    readonly AppState? app = World.Ambient?.App;

    public string FilePath { get; }

    /// <summary>Where a damaged file was moved, when opening found one.</summary>
    public string? DamagedCopyPath { get; private set; }

    /// <summary>False when the file could not be opened for writing: values then live in memory only.</summary>
    public bool IsPersistent => connection != null;

    /// <summary>The file was locked at open: it is opened, and its values read, as soon as the lock goes.</summary>
    public bool IsOpenPending { get { lock (gate) return openPending; } }

    /// <summary>The file's journal mode ("wal" once it could be switched), or "" while it is not open.</summary>
    public string JournalMode
    {
        get
        {
            lock (dbGate) return connection == null ? "" : Scalar("PRAGMA journal_mode");
        }
    }

    /// <summary>Writes waiting for another process to let go of the file.</summary>
    public int PendingWrites { get { lock (gate) return pending.Count + (deleteAllPending ? 1 : 0); } }

    SqlitePrefsStore(string filePath) => FilePath = filePath;

    /// <summary>Opens (or creates) the file; never throws.</summary>
    public static SqlitePrefsStore Open(string filePath)
    {
        var store = new SqlitePrefsStore(Path.GetFullPath(filePath));
        store.OpenOrRecover();
        return store;
    }

    string Name => Path.GetFileName(FilePath);

    void Report(LogLevel level, string message) => Log.Write(app ?? World.Ambient?.App, level, message);

    void OpenOrRecover()
    {
        var deadline = Environment.TickCount64 + OpenWaitMs;
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                Connect();
                return;
            }
            catch (SqliteException e) when (IsBusy(e) && Environment.TickCount64 < deadline)
            {
                Close();
                Thread.Sleep(Math.Min(50, 5 << Math.Min(attempt, 4)));
            }
            catch (SqliteException e) when (IsBusy(e))
            {
                // Not damage and not for good: the worker opens it once the lock goes, and nothing set meanwhile is lost.
                Close();
                cache.Clear();
                Report(LogLevel.Warning, $"[Prefs] {Name} is in use by another process ({e.Message}); preferences wait in memory and the file is read and written as soon as it is free");
                lock (gate)
                {
                    openPending = true;
                    StartRetrying();
                }
                return;
            }
            catch (Exception e) when (IsDamage(e))
            {
                Close();
                cache.Clear();
                MoveAside(e.Message);
                break;
            }
            catch (Exception e)
            {
                Close();
                cache.Clear();
                OpenReadOnly(e.Message);
                return;
            }
        }
        try
        {
            Connect();
        }
        catch (Exception e)
        {
            Close();
            cache.Clear();
            Report(LogLevel.Error, $"[Prefs] cannot create a new {FilePath}: {e.Message}; preferences are kept in memory only");
        }
    }

    static bool IsBusy(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SqliteBusy or SqliteLocked;

    static bool IsDamage(Exception e) => e is InvalidDataException
        || (e is SqliteException s && (s.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase);

    /// <summary>The file is there but cannot be written (read-only folder, full disk): take its values, keep new ones in memory.</summary>
    void OpenReadOnly(string why)
    {
        if (!File.Exists(FilePath))
        {
            Report(LogLevel.Error, $"[Prefs] cannot open {FilePath}: {why}; preferences are kept in memory only");
            return;
        }
        try
        {
            // immutable: no journal or shared-memory file is needed, so a read-only folder can be read.
            var uri = new Uri(FilePath).AbsoluteUri + "?immutable=1";
            using var ro = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = uri, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            ro.Open();
            int bad = Load(ro);
            Report(LogLevel.Error, $"[Prefs] cannot write {FilePath} ({why}); read {cache.Count} preferences from it{(bad > 0 ? $", skipped {bad} unreadable rows" : "")}, new values are kept in memory only");
        }
        catch (Exception e)
        {
            cache.Clear();
            Report(LogLevel.Error, $"[Prefs] cannot open {FilePath}: {why}; reading it failed too ({e.Message}); preferences are kept in memory only");
        }
    }

    void Connect() => Connect(cache);

    void Connect(Dictionary<string, PrefValue> into)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            // The driver retries a busy file until this many seconds pass (its least); the open loop decides the rest.
            DefaultTimeout = 1,
        }.ToString();
        connection = new SqliteConnection(cs);
        connection.Open();
        Exec($"PRAGMA busy_timeout={BusyTimeoutMs}");
        SwitchToWal(atOpen: true);
        Exec("PRAGMA synchronous=FULL");
        string check = Scalar("PRAGMA quick_check");
        if (check != "ok") throw new InvalidDataException($"integrity check: {check}");
        Exec(Schema);
        RepairTable();
        Load(connection, into);
        upsert = new RawStatement(connection,
            "INSERT INTO prefs (key, kind, int_value, float_value, text_value) VALUES (?1, ?2, ?3, ?4, ?5) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, " +
            "float_value = excluded.float_value, text_value = excluded.text_value");
        delete = new RawStatement(connection, "DELETE FROM prefs WHERE key = ?1");
        deleteAll = new RawStatement(connection, "DELETE FROM prefs");
    }

    /// <summary>
    /// Puts the file in WAL mode. A file in the older rollback-journal mode that another process
    /// holds cannot be switched (that takes the only lock): it is used as it is and switched later.
    /// Caller holds dbGate (or is opening).
    /// </summary>
    void SwitchToWal(bool atOpen)
    {
        string? mode = null;
        try { mode = Scalar("PRAGMA journal_mode=WAL"); }
        catch (SqliteException e) when (IsBusy(e)) { }
        if (string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
        {
            if (walPending && !atOpen) Report(LogLevel.Info, $"[Prefs] {Name} turned to WAL");
            walPending = false;
            return;
        }
        if (!walPending)
            Report(LogLevel.Warning, $"[Prefs] {Name} is in the '{(string.IsNullOrEmpty(mode) ? "delete" : mode)}' journal mode and another process holds it; it is used so and turned to WAL once that is possible");
        walPending = true;
    }

    // Caller holds dbGate.
    int RunUpsert(string key, PrefValue value)
    {
        var u = upsert!;
        u.Bind(1, key);
        u.Bind(2, (long)value.Kind);
        if (value.Kind == PrefKind.Int) u.Bind(3, value.Int); else u.BindNull(3);
        if (value.Kind == PrefKind.Float) u.Bind(4, value.Float); else u.BindNull(4);
        if (value.Kind == PrefKind.Text) u.Bind(5, value.Text ?? ""); else u.BindNull(5);
        return u.Step();
    }

    // Caller holds dbGate.
    int RunDelete(string key)
    {
        delete!.Bind(1, key);
        return delete.Step();
    }

    /// <summary>
    /// A table made by something else (no key constraint, NULL keys or kinds) is rebuilt with
    /// the rows that can be read, last one per key winning; the rest are reported and dropped.
    /// </summary>
    void RepairTable()
    {
        bool keyed = false, kindRequired = false;
        using (var info = connection!.CreateCommand())
        {
            info.CommandText = "PRAGMA table_info(prefs)";
            using var r = info.ExecuteReader();
            while (r.Read())
            {
                string column = r.GetString(1);
                bool notNull = r.GetInt64(3) != 0, pk = r.GetInt64(5) != 0;
                if (column == "key") keyed = pk && notNull;
                if (column == "kind") kindRequired = notNull;
            }
        }
        long bad = Convert.ToInt64(Scalar("SELECT count(*) FROM prefs WHERE key IS NULL OR typeof(key) <> 'text' OR kind IS NULL OR kind NOT IN (0, 1, 2)"), System.Globalization.CultureInfo.InvariantCulture);
        if (keyed && kindRequired && bad == 0) return;
        using var tx = connection.BeginTransaction();
        Exec(Schema.Replace("prefs (", "prefs_repaired (", StringComparison.Ordinal), tx);
        Exec("INSERT OR REPLACE INTO prefs_repaired (key, kind, int_value, float_value, text_value) " +
             "SELECT key, kind, int_value, float_value, text_value FROM prefs " +
             "WHERE key IS NOT NULL AND typeof(key) = 'text' AND kind IN (0, 1, 2) ORDER BY rowid", tx, allowNoRowid: true);
        Exec("DROP TABLE prefs", tx);
        Exec("ALTER TABLE prefs_repaired RENAME TO prefs", tx);
        tx.Commit();
        Report(LogLevel.Warning, $"[Prefs] {Name} had {bad} unreadable rows (no key or kind); dropped them and rebuilt the table");
    }

    int Load(SqliteConnection from) => Load(from, cache);

    /// <summary>Reads every readable row into <paramref name="into"/>; returns how many were skipped.</summary>
    int Load(SqliteConnection from, Dictionary<string, PrefValue> into)
    {
        int bad = 0;
        using var read = from.CreateCommand();
        read.CommandText = "SELECT key, kind, int_value, float_value, text_value FROM prefs";
        using var r = read.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0) || r.IsDBNull(1)) { bad++; continue; }
            var kind = (PrefKind)r.GetInt64(1);
            if (kind is not (PrefKind.Int or PrefKind.Float or PrefKind.Text)) { bad++; continue; }
            into[r.GetString(0)] = new PrefValue(kind,
                r.IsDBNull(2) ? 0 : r.GetInt64(2),
                r.IsDBNull(3) ? 0 : r.GetDouble(3),
                r.IsDBNull(4) ? null : r.GetString(4));
        }
        return bad;
    }

    void Exec(string sql, SqliteTransaction? tx = null, bool allowNoRowid = false)
    {
        using var cmd = connection!.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        try { cmd.ExecuteNonQuery(); }
        catch (SqliteException) when (allowNoRowid)
        {
            // A WITHOUT ROWID table has no rowid to keep the order by.
            cmd.CommandText = sql.Replace(" ORDER BY rowid", "", StringComparison.Ordinal);
            cmd.ExecuteNonQuery();
        }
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
            Report(LogLevel.Warning, $"[Prefs] {Name} is damaged ({reason}); moved it to {Path.GetFileName(target)} and starting with default preferences");
        }
        catch (Exception e)
        {
            Report(LogLevel.Error, $"[Prefs] {FilePath} is damaged ({reason}) and could not be moved aside: {e.Message}");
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
            if (Queued(key, value)) return;
        }
        lock (dbGate)
        {
            if (upsert == null) return;
            if (!Written(RunUpsert(key, value), upsert, key)) Defer(key, value);
        }
    }

    public bool Delete(string key)
    {
        bool had;
        lock (gate)
        {
            had = cache.Remove(key);
            if (Queued(key, null)) return had;
        }
        lock (dbGate)
        {
            if (delete == null) return had;
            if (!Written(RunDelete(key), delete, key)) Defer(key, null);
        }
        return had;
    }

    /// <summary>
    /// All the writes in one SQLite transaction: on disk there are the old values or all the new
    /// ones, whatever stops the process. The memory copy takes them once they are in (or, as for
    /// <see cref="Set"/>, when the file cannot take them: they then live in memory for this run).
    /// A failure while the writes are read rolls the transaction back, changes nothing and is
    /// thrown on.
    /// </summary>
    public void Commit(IEnumerable<PrefWrite> writes)
    {
        List<PrefWrite> taken;
        bool wait;
        lock (dbGate)
        {
            bool queueing;
            lock (gate) queueing = retrying != null;
            if (connection == null || queueing) (taken, wait) = (writes.ToList(), queueing);
            else (taken, wait) = WriteTransaction(writes);
        }
        lock (gate)
        {
            foreach (var w in taken)
            {
                if (w.Value is { } v) cache[w.Key] = v;
                else cache.Remove(w.Key);
            }
            // Behind another process's lock the whole group waits; the worker writes what waits in one transaction.
            if (!wait) return;
            foreach (var w in taken) pending[w.Key] = w.Value;
            StartRetrying();
        }
    }

    // Caller holds dbGate. The writes read, and whether they must wait for another process's lock.
    (List<PrefWrite> Taken, bool Wait) WriteTransaction(IEnumerable<PrefWrite> writes)
    {
        var taken = new List<PrefWrite>();
        int rc = RawStatement.Exec(connection!, "BEGIN IMMEDIATE");
        if (RawStatement.IsBusy(rc))
        {
            taken.AddRange(writes);
            return (taken, true);
        }
        try
        {
            foreach (var w in writes)
            {
                taken.Add(w);
                if (rc != 0 && rc != RawStatement.Done) continue;
                rc = w.Value is { } v ? RunUpsert(w.Key, v) : RunDelete(w.Key);
            }
        }
        catch
        {
            RawStatement.Exec(connection!, "ROLLBACK");
            throw;
        }
        if (rc == 0 || rc == RawStatement.Done) rc = RawStatement.Exec(connection!, "COMMIT");
        if (rc == 0 || rc == RawStatement.Done)
        {
            writeFailureLogged = false;
            return (taken, false);
        }
        var error = RawStatement.Error(connection!, rc).Message;
        RawStatement.Exec(connection!, "ROLLBACK");
        if (RawStatement.IsBusy(rc)) return (taken, true);
        if (!writeFailureLogged)
        {
            writeFailureLogged = true;
            Report(LogLevel.Error, $"[Prefs] writing {taken.Count} values together to {FilePath} failed: {error}; none of them is on disk, they are kept in memory for this run");
        }
        return (taken, false);
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            cache.Clear();
            if (retrying != null)
            {
                pending.Clear();
                deleteAllPending = true;
                return;
            }
        }
        lock (dbGate)
        {
            if (deleteAll != null && !Written(deleteAll.Step(), deleteAll, "*"))
            {
                lock (gate)
                {
                    pending.Clear();
                    deleteAllPending = true;
                    StartRetrying();
                }
            }
        }
    }

    /// <summary>Writes are already durable; this folds the journal back into the main file (skipped while the file is locked).</summary>
    public void Flush()
    {
        lock (gate) if (retrying != null) return;
        lock (dbGate)
        {
            if (connection == null) return;
            if (walPending) SwitchToWal(atOpen: false);
            int rc = RawStatement.Exec(connection, "PRAGMA wal_checkpoint(PASSIVE)");
            if (rc != 0 && !RawStatement.IsBusy(rc))
                Report(LogLevel.Warning, $"[Prefs] checkpoint failed: {RawStatement.Error(connection, rc).Message}");
        }
    }

    // Caller holds the gate. While writes wait for a lock, later ones queue behind them, in order per key.
    bool Queued(string key, PrefValue? value)
    {
        if (retrying == null) return false;
        pending[key] = value;
        return true;
    }

    void Defer(string key, PrefValue? value)
    {
        lock (gate)
        {
            pending[key] = value;
            StartRetrying();
        }
    }

    // Caller holds the gate.
    void StartRetrying()
    {
        if (retrying != null || closing) return;
        if (!busyLogged)
        {
            busyLogged = true;
            Report(LogLevel.Warning, $"[Prefs] {Name} is locked by another process; writes wait in memory and are retried until it is free");
        }
        retrying = Task.Run(RetryLoop);
    }

    /// <summary>The worker: writes what waits, in one transaction, whenever the lock allows; ends when nothing waits.</summary>
    async Task RetryLoop()
    {
        int delayMs = 25;
        while (true)
        {
            (string Key, PrefValue? Value)[] batch;
            bool clearAll;
            bool opened = true;
            lock (dbGate) if (IsOpenPending) opened = TryOpenLate();
            if (!opened)
            {
                lock (gate) if (closing) { retrying = null; return; }
                await Task.Delay(delayMs).ConfigureAwait(false);
                delayMs = Math.Min(delayMs * 2, 500);
                continue;
            }
            lock (dbGate) if (connection != null && walPending) SwitchToWal(atOpen: false);
            lock (gate)
            {
                if (pending.Count == 0 && !deleteAllPending) { retrying = null; return; }
                batch = pending.Select(p => (p.Key, p.Value)).ToArray();
                clearAll = deleteAllPending;
            }
            bool written = false;
            lock (dbGate)
            {
                if (connection == null) { lock (gate) { pending.Clear(); deleteAllPending = false; retrying = null; } return; }
                written = TryWriteBatch(batch, clearAll);
            }
            if (written)
            {
                lock (gate)
                {
                    // Only what was written leaves the queue; a newer value queued meanwhile stays.
                    if (clearAll) deleteAllPending = false;
                    foreach (var (key, value) in batch)
                        if (pending.TryGetValue(key, out var now) && Equals(now, value)) pending.Remove(key);
                }
                delayMs = 25;
                continue;
            }
            lock (gate) if (closing) { retrying = null; return; }
            await Task.Delay(delayMs).ConfigureAwait(false);
            delayMs = Math.Min(delayMs * 2, 500);
        }
    }

    /// <summary>
    /// The open that was locked at start, tried again: false while the file is still locked. Its
    /// values join the cache under the ones this session set or deleted. Caller holds dbGate.
    /// </summary>
    bool TryOpenLate()
    {
        var stored = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        try { Connect(stored); }
        catch (SqliteException e) when (IsBusy(e))
        {
            Close();
            return false;
        }
        catch (Exception e) when (IsDamage(e))
        {
            Close();
            stored.Clear();
            MoveAside(e.Message);
            try { Connect(stored); }
            catch (Exception again)
            {
                Close();
                GiveUpLateOpen(again.Message);
                return true;
            }
        }
        catch (Exception e)
        {
            Close();
            GiveUpLateOpen(e.Message);
            return true;
        }
        lock (gate)
        {
            openPending = false;
            if (!deleteAllPending)
                foreach (var (key, value) in stored)
                    if (!pending.ContainsKey(key)) cache.TryAdd(key, value);
        }
        Report(LogLevel.Info, $"[Prefs] {Name} is free again: read {stored.Count} preferences from it, writing the {PendingWrites} this session set");
        return true;
    }

    void GiveUpLateOpen(string why)
    {
        lock (gate)
        {
            openPending = false;
            pending.Clear();
            deleteAllPending = false;
        }
        Report(LogLevel.Error, $"[Prefs] cannot open {FilePath} once it was free: {why}; preferences are kept in memory only");
    }

    // Caller holds dbGate.
    bool TryWriteBatch((string Key, PrefValue? Value)[] batch, bool clearAll)
    {
        int rc = RawStatement.Exec(connection!, "BEGIN IMMEDIATE");
        if (RawStatement.IsBusy(rc)) return false;
        if (rc == 0)
        {
            if (clearAll) rc = deleteAll!.Step();
            foreach (var (key, value) in batch)
            {
                if (rc != 0 && rc != RawStatement.Done) break;
                rc = value is { } v ? RunUpsert(key, v) : RunDelete(key);
            }
            if (rc == 0 || rc == RawStatement.Done) rc = RawStatement.Exec(connection!, "COMMIT");
        }
        if (rc == 0 || rc == RawStatement.Done) return true;
        RawStatement.Exec(connection!, "ROLLBACK");
        if (RawStatement.IsBusy(rc)) return false;
        // Not a lock (a full disk): the values stay in memory for this run, as for a direct write.
        if (!writeFailureLogged)
        {
            writeFailureLogged = true;
            Report(LogLevel.Error, $"[Prefs] writing {batch.Length} waiting values to {FilePath} failed: {RawStatement.Error(connection!, rc).Message}");
        }
        return true;
    }

    /// <summary>Takes a write's result code; false when another process holds the lock (the caller queues it).</summary>
    bool Written(int rc, RawStatement statement, string key)
    {
        if (rc == RawStatement.Done || rc == 0)
        {
            writeFailureLogged = false;
            return true;
        }
        if (RawStatement.IsBusy(rc)) return false;
        // The value stays in memory for this run; say so once per failure streak, not per write.
        if (writeFailureLogged) return true;
        writeFailureLogged = true;
        Report(LogLevel.Error, $"[Prefs] writing '{key}' to {FilePath} failed: {statement.Error(rc).Message}");
        return true;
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

    /// <summary>Caps the file at its current size, as a full disk would (tests).</summary>
    internal void FillDiskForTest()
    {
        lock (dbGate)
        {
            if (connection == null) return;
            long pages = Convert.ToInt64(Scalar("PRAGMA page_count"), System.Globalization.CultureInfo.InvariantCulture);
            Exec($"PRAGMA max_page_count={pages}");
        }
    }

    /// <summary>Closes the file; writes still waiting for a lock get up to two seconds, and any left are reported.</summary>
    public void Dispose()
    {
        Task? worker;
        lock (gate) worker = retrying;
        if (worker != null && !worker.Wait(TimeSpan.FromSeconds(2)))
        {
            lock (gate) closing = true;
            worker.Wait(TimeSpan.FromSeconds(1));
        }
        int lost;
        lock (gate)
        {
            closing = true;
            lost = pending.Count + (deleteAllPending ? 1 : 0);
        }
        if (lost > 0) Report(LogLevel.Error, $"[Prefs] {lost} preferences were not written: {Name} stayed locked by another process");
        lock (dbGate) Close();
    }
}
