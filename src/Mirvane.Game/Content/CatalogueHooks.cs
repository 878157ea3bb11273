using Mirvane.Engine;
using Mirvane.Game.Audio;
using Mirvane.Game.Services;

namespace Mirvane.Game.Content;

/// <summary>
/// The catalogue store's links to the tuning values, settings, progress store, music player
/// and screens, in one place so that a test can point each at a fixture.
/// </summary>
internal static class CatalogueHooks
{
    public const string DefaultDataVersion = Tuning.DefaultDataVersion;
    public const string DefaultLanguageVersion = Tuning.DefaultLanguageVersion;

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
        SettingsLoaded = () => Tuning.loaded;
        ConfigPath = () => Tuning.ConfigPath ?? ContentLocation.Resolve(SongCatalogue.configFileName);
        DataPath = () => Tuning.DataPath ?? ContentLocation.BaseUrl;
        DataVersion = () => Tuning.DataVersion ?? DefaultDataVersion;
        LanguageVersion = () => Tuning.LanguageVersion ?? DefaultLanguageVersion;
        StoredDataVersion = AppSettings.GetDataVersion;
        SetStoredDataVersion = AppSettings.SetDataVersion;
        StoredLanguageVersion = AppSettings.GetLanguageVersion;
        SetStoredLanguageVersion = AppSettings.SetLanguageVersion;
        StoredSongVersion = ProgressStore.GetSongVersion;
        SetStoredSongVersion = ProgressStore.SetSongVersion;
        LocalSongAdded = path =>
        {
            if (ProgressStore.instance.IsAlive()) ProgressStore.instance!.SetSelectedThemeBySong(path, true);
        };
        DropSongFromPlayer = path =>
        {
            GameServices.OfCurrentWorld().Music.RemoveMusic(path);
        };
        ShowMessage = msg => Util.ShowMessage(msg, 0);
        // The scene transition shows it after its next fade-in; until one exists, the log has it.
        ShowWriteError = msg => Log.Error("[RemoteFilesData] " + msg);
        AcceptLanguageTable = Localization.LoadTable;
    }
}
