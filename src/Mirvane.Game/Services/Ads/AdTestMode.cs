using Mirvane.Engine;

namespace Mirvane.Game.Services.Ads;

/// <summary>A fault the house-ad source shows on purpose, so each path of the ads flow can be walked in the running game.</summary>
internal enum AdTestMode
{
    None,
    /// <summary>Every load answers "No fill".</summary>
    NoFill,
    /// <summary>Every load fails with an error.</summary>
    LoadError,
    /// <summary>Loads succeed, but only after the manifest's slow-load seconds.</summary>
    SlowLoad,
    /// <summary>Loads succeed; showing fails.</summary>
    ShowFailure,
    /// <summary>A rewarded video closes itself half way, as a player who skips it.</summary>
    Skip,
    /// <summary>A shown ad is clicked once, a second after it appears.</summary>
    Click,
}

internal static class AdTestModes
{
    /// <summary>The names used in the manifest's "test" field and by --ads-test.</summary>
    public static readonly IReadOnlyDictionary<string, AdTestMode> ByName = new Dictionary<string, AdTestMode>(StringComparer.OrdinalIgnoreCase)
    {
        ["none"] = AdTestMode.None,
        ["no_fill"] = AdTestMode.NoFill,
        ["load_error"] = AdTestMode.LoadError,
        ["slow_load"] = AdTestMode.SlowLoad,
        ["show_failure"] = AdTestMode.ShowFailure,
        ["skip"] = AdTestMode.Skip,
        ["click"] = AdTestMode.Click,
    };

    public static string Names => string.Join(", ", ByName.Keys);

    /// <summary>The mode of a name; empty gives None, an unknown name None with a warning naming <paramref name="where"/>.</summary>
    public static AdTestMode Parse(string? name, string where)
    {
        if (string.IsNullOrWhiteSpace(name)) return AdTestMode.None;
        if (ByName.TryGetValue(name.Trim(), out var mode)) return mode;
        Log.Warning($"[HouseAds] {where}: unknown test mode '{name}' (modes: {Names}); serving normally");
        return AdTestMode.None;
    }

    public static bool TryParse(string? name, out AdTestMode mode)
    {
        mode = AdTestMode.None;
        return !string.IsNullOrWhiteSpace(name) && ByName.TryGetValue(name.Trim(), out mode);
    }
}
