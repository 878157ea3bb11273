namespace Mirvane.Engine.Platform;

/// <summary>Storage behind <see cref="Prefs"/>.</summary>
public interface IPrefsStore
{
    bool TryGet(string key, out PrefValue value);
    void Set(string key, PrefValue value);
    bool Delete(string key);
    void DeleteAll();
    void Flush();
}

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
    }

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

    public static int GetInt(string key, int defaultValue = 0)
        => Store.TryGet(key, out var v) && v.Kind == PrefKind.Int ? (int)v.Int : defaultValue;

    public static void SetInt(string key, int value) => Store.Set(key, new PrefValue(PrefKind.Int, value, 0, null));

    public static float GetFloat(string key, float defaultValue = 0f)
        => Store.TryGet(key, out var v) && v.Kind == PrefKind.Float ? (float)v.Float : defaultValue;

    public static void SetFloat(string key, float value) => Store.Set(key, new PrefValue(PrefKind.Float, 0, value, null));

    public static string GetString(string key, string defaultValue = "")
        => Store.TryGet(key, out var v) && v.Kind == PrefKind.Text ? v.Text ?? "" : defaultValue;

    public static void SetString(string key, string? value) => Store.Set(key, new PrefValue(PrefKind.Text, 0, 0, value ?? ""));

    public static bool HasKey(string key) => Store.TryGet(key, out _);

    public static void DeleteKey(string key) => Store.Delete(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static void Save() => Store.Flush();
}
