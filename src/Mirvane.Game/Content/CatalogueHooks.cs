using Mirvane.Engine;

namespace Mirvane.Game;

/// <summary>
/// The catalogue store's links to the tuning values, progress store, music player and
/// screens, in one place so that each can be pointed elsewhere by a host or a test.
/// </summary>
internal static class CatalogueHooks
{
    public const string DefaultDataVersion = "4.0";
    public const string DefaultLanguageVersion = "2.0";

    public static Func<bool> SettingsLoaded = null!;
    public static Func<string> ConfigPath = null!;
    public static Func<string> DataPath = null!;
    public static Func<string> DataVersion = null!;
    public static Func<string> LanguageVersion = null!;
    public static Func<string> StoredDataVersion = null!;
    public static Action<string> SetStoredDataVersion = null!;
    public static Func<string> StoredLanguageVersion = null!;
    public static Action<string> SetStoredLanguageVersion = null!;
    public static Func<string, int> StoredSongVersion = null!;
    public static Action<string, int> SetStoredSongVersion = null!;
    public static Action<string> LocalSongAdded = null!;
    public static Action<string> DropSongFromPlayer = null!;
    public static Action<string> ShowMessage = null!;
    public static Action<string> ShowWriteError = null!;
    public static Func<string, bool> AcceptLanguageTable = null!;

    static CatalogueHooks() => Reset();

    /// <summary>Points every link at the game's own services.</summary>
    public static void Reset()
    {
        SettingsLoaded = () => true;
        ConfigPath = () => ContentLocation.Resolve("songconfig.json");
        DataPath = () => ContentLocation.BaseUrl;
        DataVersion = () => DefaultDataVersion;
        LanguageVersion = () => DefaultLanguageVersion;
        StoredDataVersion = () => Prefs.GetString("data_version", DefaultDataVersion);
        SetStoredDataVersion = v => Prefs.SetString("data_version", v);
        StoredLanguageVersion = () => Prefs.GetString("language_version", DefaultLanguageVersion);
        SetStoredLanguageVersion = v => Prefs.SetString("language_version", v);
        StoredSongVersion = path => Prefs.GetInt("v" + path, 0);
        SetStoredSongVersion = (path, v) => Prefs.SetInt("v" + path, v);
        LocalSongAdded = _ => { };
        DropSongFromPlayer = _ => { };
        ShowMessage = msg => Log.Warning(msg);
        ShowWriteError = msg => Log.Error(msg);
        AcceptLanguageTable = Localization.LoadTable;
    }
}
