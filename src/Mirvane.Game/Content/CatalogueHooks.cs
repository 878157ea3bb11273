using Mirvane.Engine;

namespace Mirvane.Game;

/// <summary>
/// The catalogue store's links to the tuning values, settings, progress store, music player
/// and screens, in one place so that a test can point each at a fixture.
/// </summary>
internal static class CatalogueHooks
{
    public const string DefaultDataVersion = RemoteVariables.DefaultDataVersion;
    public const string DefaultLanguageVersion = RemoteVariables.DefaultLanguageVersion;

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
        SettingsLoaded = () => RemoteVariables.loaded;
        ConfigPath = () => RemoteVariables.ConfigPath ?? ContentLocation.Resolve(RemoteFilesData.configFileName);
        DataPath = () => RemoteVariables.DataPath ?? ContentLocation.BaseUrl;
        DataVersion = () => RemoteVariables.DataVersion ?? DefaultDataVersion;
        LanguageVersion = () => RemoteVariables.LanguageVersion ?? DefaultLanguageVersion;
        StoredDataVersion = Configuration.GetDataVersion;
        SetStoredDataVersion = Configuration.SetDataVersion;
        StoredLanguageVersion = Configuration.GetLanguageVersion;
        SetStoredLanguageVersion = Configuration.SetLanguageVersion;
        StoredSongVersion = CoreData.GetSongVersion;
        SetStoredSongVersion = CoreData.SetSongVersion;
        LocalSongAdded = path =>
        {
            if (CoreData.instance.IsAlive()) CoreData.instance!.SetSelectedThemeBySong(path, true);
        };
        DropSongFromPlayer = path =>
        {
            if (SuperpoweredSDK.instance.IsAlive()) SuperpoweredSDK.instance!.RemoveMusic(path);
        };
        ShowMessage = msg => Util.ShowMessage(msg, 0);
        // The scene transition shows it after its next fade-in; until one exists, the log has it.
        ShowWriteError = msg => Log.Error("[RemoteFilesData] " + msg);
        AcceptLanguageTable = Localization.LoadTable;
    }
}
