using Mirvane.Engine;

namespace Mirvane.Game.Services.Store;

/// <summary>An outcome the local store gives on purpose, so each purchase path can be walked in the running game.</summary>
internal enum StoreTestMode
{
    None,
    /// <summary>Buy ends as if the player had cancelled in the store.</summary>
    Cancel,
    /// <summary>Buy fails with the store's reason.</summary>
    Fail,
    /// <summary>Buy waits for approval; the transaction completes later (after the products file's pendingSeconds), also after a restart.</summary>
    Pending,
    /// <summary>Buy succeeds after the products file's slowSeconds.</summary>
    Slow,
}

internal static class StoreTestModes
{
    /// <summary>The names used in the products file's "test" field and by --store-test.</summary>
    public static readonly IReadOnlyDictionary<string, StoreTestMode> ByName = new Dictionary<string, StoreTestMode>(StringComparer.OrdinalIgnoreCase)
    {
        ["none"] = StoreTestMode.None,
        ["cancel"] = StoreTestMode.Cancel,
        ["fail"] = StoreTestMode.Fail,
        ["pending"] = StoreTestMode.Pending,
        ["slow"] = StoreTestMode.Slow,
    };

    public static string Names => string.Join(", ", ByName.Keys);

    /// <summary>The mode of a name; empty gives None, an unknown name None with a warning naming <paramref name="where"/>.</summary>
    public static StoreTestMode Parse(string? name, string where)
    {
        if (string.IsNullOrWhiteSpace(name)) return StoreTestMode.None;
        if (ByName.TryGetValue(name.Trim(), out var mode)) return mode;
        Log.Warning($"[Store] {where}: unknown test mode '{name}' (modes: {Names}); selling normally");
        return StoreTestMode.None;
    }
}

/// <summary>How the local store was asked to behave from the command line (--store-test MODE, --store-dir DIR), registered on the world.</summary>
internal sealed record StoreOptions(StoreTestMode TestMode, string? Folder)
{
    public const string TestOption = "store-test", FolderOption = "store-dir";
    /// <summary>Environment variable naming the store's folder (tests, several accounts side by side).</summary>
    public const string FolderVariable = "MIRVANE_STORE_DIR";
}
