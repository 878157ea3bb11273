namespace Mirvane.Engine.Platform;

/// <summary>Storage behind <see cref="Prefs"/>.</summary>
public interface IPrefsStore
{
    bool TryGet(string key, out PrefValue value);
    void Set(string key, PrefValue value);
    bool Delete(string key);
    void DeleteAll();
    void Flush();

    /// <summary>
    /// Stores every write of <paramref name="writes"/> or none of them, in order (the last write of
    /// a key wins). The writes are read inside the store's transaction; if reading them throws,
    /// the store is left as it was and the exception goes on to the caller.
    /// </summary>
    void Commit(IEnumerable<PrefWrite> writes);
}

/// <summary>One write of a transaction: a value, or a delete when <see cref="Value"/> is null.</summary>
public readonly record struct PrefWrite(string Key, PrefValue? Value);

public enum PrefKind { Int, Float, Text }

public readonly record struct PrefValue(PrefKind Kind, long Int, double Float, string? Text);

/// <summary>In-memory store (default until a data folder is opened; tests).</summary>
public sealed class MemoryPrefsStore : IPrefsStore
{
    readonly Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);
    public bool TryGet(string key, out PrefValue value) => values.TryGetValue(key, out value);
    public void Set(string key, PrefValue value) => values[key] = value;
    public bool Delete(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();
    public void Flush() { }

    public void Commit(IEnumerable<PrefWrite> writes)
    {
        // Read them all first: a failure while reading leaves every value as it was.
        var all = writes.ToList();
        foreach (var w in all)
        {
            if (w.Value is { } v) values[w.Key] = v;
            else values.Remove(w.Key);
        }
    }
}

/// <summary>
/// Typed key-value preferences (int, float, text). Every write goes straight to the store,
/// so a crash right after a write loses nothing. A value read with another type than it was
/// written with gives the default, as the game expects. The store belongs to the current
/// world's app, so parallel tests each have their own.
/// </summary>
public static class Prefs
{
    /// <summary>File name of the preferences database inside the data folder.</summary>
    public const string FileName = "prefs.db";

    sealed class State
    {
        public IPrefsStore Store = new MemoryPrefsStore();
        public PrefsTransaction? Open;
    }

    static State Current => World.Current.App.Slots.Get(static () => new State());

    /// <summary>The current world's store (kept across a world reset, like the data folder).</summary>
    public static IPrefsStore Store
    {
        get => World.Current.App.Slots.Get(static () => new State()).Store;
        set => World.Current.App.Slots.Get(static () => new State()).Store = value ?? new MemoryPrefsStore();
    }

    /// <summary>
    /// Switches to the SQLite store "prefs.db" in <paramref name="dataFolder"/> (created when
    /// missing). A damaged file is moved aside and logged; the game then starts with defaults.
    /// </summary>
    public static SqlitePrefsStore Open(string dataFolder)
    {
        var store = SqlitePrefsStore.Open(Path.Combine(dataFolder, FileName));
        var old = Store;
        Store = store;
        (old as IDisposable)?.Dispose();
        return store;
    }

    /// <summary>Closes a file-backed store and goes back to an empty in-memory one.</summary>
    public static void Close()
    {
        var old = Store;
        Store = new MemoryPrefsStore();
        (old as IDisposable)?.Dispose();
    }

    /// <summary>
    /// Starts a transaction: until it is committed, writes of this world wait in it (reads see
    /// them), and <see cref="PrefsTransaction.Commit"/> stores them all in one go, or none. Disposed
    /// without a commit, it drops them. A transaction begun while one is open joins it: only the
    /// outermost one stores, and an inner one dropped drops the whole.
    /// </summary>
    public static PrefsTransaction BeginTransaction()
    {
        var state = Current;
        if (state.Open is { } outer) return new PrefsTransaction(outer.Writes);
        var tx = new PrefsTransaction(state.Store, () => state.Open = null);
        state.Open = tx;
        return tx;
    }

    /// <summary>True while a transaction of this world is open.</summary>
    public static bool InTransaction => Current.Open != null;

    static bool TryGet(string key, out PrefValue value)
    {
        var state = Current;
        if (state.Open is { } tx && tx.TryGetPending(key, out var pending))
        {
            value = pending ?? default;
            return pending != null;
        }
        return state.Store.TryGet(key, out value);
    }

    static void Write(string key, PrefValue? value)
    {
        var state = Current;
        if (state.Open is { } tx) tx.Add(key, value);
        else if (value is { } v) state.Store.Set(key, v);
        else state.Store.Delete(key);
    }

    public static int GetInt(string key, int defaultValue = 0)
        => TryGet(key, out var v) && v.Kind == PrefKind.Int ? (int)v.Int : defaultValue;

    public static void SetInt(string key, int value) => Write(key, new PrefValue(PrefKind.Int, value, 0, null));

    public static float GetFloat(string key, float defaultValue = 0f)
        => TryGet(key, out var v) && v.Kind == PrefKind.Float ? (float)v.Float : defaultValue;

    public static void SetFloat(string key, float value) => Write(key, new PrefValue(PrefKind.Float, 0, value, null));

    public static string GetString(string key, string defaultValue = "")
        => TryGet(key, out var v) && v.Kind == PrefKind.Text ? v.Text ?? "" : defaultValue;

    public static void SetString(string key, string? value) => Write(key, new PrefValue(PrefKind.Text, 0, 0, value ?? ""));

    public static bool HasKey(string key) => TryGet(key, out _);

    public static void DeleteKey(string key) => Write(key, null);

    /// <summary>Deletes every key at once (not part of a transaction: an open one is dropped first).</summary>
    public static void DeleteAll()
    {
        var state = Current;
        state.Open?.Abandon();
        state.Store.DeleteAll();
    }

    public static void Save() => Store.Flush();
}

/// <summary>
/// Writes that are stored together or not at all (<see cref="Prefs.BeginTransaction"/>). Commit
/// once; dispose always (a dispose without a commit drops the writes).
/// </summary>
public sealed class PrefsTransaction : IDisposable
{
    /// <summary>The writes of the outermost transaction, shared by the ones that joined it.</summary>
    internal sealed class Batch
    {
        // In the order written, so the store sees them as the game made them; a later write of a key replaces the earlier.
        public readonly List<PrefWrite> Writes = new();
        readonly Dictionary<string, int> index = new(StringComparer.Ordinal);
        public bool Dropped, Closed;

        public bool TryGet(string key, out PrefValue? value)
        {
            if (index.TryGetValue(key, out int i))
            {
                value = Writes[i].Value;
                return true;
            }
            value = null;
            return false;
        }

        public void Add(string key, PrefValue? value)
        {
            if (Closed) throw new InvalidOperationException("the transaction is over");
            if (index.TryGetValue(key, out int i)) Writes[i] = new PrefWrite(key, value);
            else
            {
                index[key] = Writes.Count;
                Writes.Add(new PrefWrite(key, value));
            }
        }
    }

    readonly IPrefsStore? store;   // null for a transaction that joined an open one
    readonly Action? closed;
    bool finished;

    internal Batch Writes { get; }

    internal PrefsTransaction(IPrefsStore store, Action closed)
    {
        this.store = store;
        this.closed = closed;
        Writes = new Batch();
    }

    internal PrefsTransaction(Batch joined) => Writes = joined;

    /// <summary>Writes waiting in the transaction.</summary>
    public int Count => Writes.Writes.Count;

    internal bool TryGetPending(string key, out PrefValue? value) => Writes.TryGet(key, out value);

    internal void Add(string key, PrefValue? value) => Writes.Add(key, value);

    internal void Abandon()
    {
        Writes.Dropped = true;
        Close();
    }

    /// <summary>
    /// Stores the writes in one go; a transaction that joined an open one leaves that to the
    /// outermost. Throws when the store fails part-way or an inner transaction was dropped: the
    /// store keeps its old values then.
    /// </summary>
    public void Commit()
    {
        if (finished || Writes.Closed) throw new InvalidOperationException("the transaction is over");
        finished = true;
        if (store == null) return;
        Close();
        if (Writes.Dropped) throw new InvalidOperationException("a part of the transaction was dropped; nothing was stored");
        if (Writes.Writes.Count > 0) store.Commit(Writes.Writes);
    }

    public void Dispose()
    {
        if (finished) return;
        finished = true;
        Writes.Dropped = true;
        if (store != null) Close();
    }

    void Close()
    {
        if (Writes.Closed) return;
        Writes.Closed = true;
        closed?.Invoke();
    }
}
