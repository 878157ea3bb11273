using Mirvane.Engine;

namespace Mirvane.Game;

/// <summary>
/// The catalogue store's links to the tuning values, progress store, music player and
/// screens, in one place so that each can be pointed elsewhere by a host or a test.
/// </summary>
internal static class CatalogueHooks
{
    public static Func<bool> SettingsLoaded = () => true;
    public static Func<string> ConfigPath = () => ContentLocation.Resolve("songconfig.json");
    public static Func<string> DataPath = () => ContentLocation.BaseUrl;
    public static Func<string> DataVersion = () => "4.0";
    public static Func<string> LanguageVersion = () => "2.0";
    public const string DefaultDataVersion = "4.0";
    public const string DefaultLanguageVersion = "2.0";

    public static Func<string> StoredDataVersion = () => Prefs.GetString("data_version", DefaultDataVersion);
    public static Action<string> SetStoredDataVersion = v => Prefs.SetString("data_version", v);
    public static Func<string> StoredLanguageVersion = () => Prefs.GetString("language_version", DefaultLanguageVersion);
    public static Action<string> SetStoredLanguageVersion = v => Prefs.SetString("language_version", v);
    public static Func<string, int> StoredSongVersion = path => Prefs.GetInt("v" + path, 0);
    public static Action<string, int> SetStoredSongVersion = (path, v) => Prefs.SetInt("v" + path, v);

    public static Action<string> LocalSongAdded = _ => { };
    public static Action<string> DropSongFromPlayer = _ => { };
    public static Action<string> ShowMessage = msg => Log.Warning(msg);
    public static Action<string> ShowWriteError = msg => Log.Error(msg);
    public static Func<string, bool> AcceptLanguageTable = Localization.LoadTable;
}
