using Mirvane.Engine;
using Mirvane.Game.Audio;
using Mirvane.Game.Content;
using Mirvane.Game.Level;

namespace Mirvane.Game.Services;

/// <summary>
/// Start-up of the persistent managers. The host first points the data folder and the
/// preferences at their place (Application.PersistentDataPath, Prefs.Open) and then calls
/// <see cref="Boot"/> from the first scene's builder (or anywhere before the first frame).
/// </summary>
internal static class GameServices
{
    public const string RemoteVariablesName = "RemoteVariables";
    public const string CatalogueName = "RemoteFilesData";
    public const string ConfigurationName = "Configuration";
    public const string ProgressName = "CoreData";
    public const string AttributionName = "AppsFlyerInit";

    /// <summary>
    /// Links the catalogue store to the tuning values and the progress store, starts fetching
    /// the remote settings, and creates the managers that live for the whole run. Calling it
    /// again (the boot scene entered twice) creates copies that remove themselves.
    /// </summary>
    /// <param name="configure">Optional: set component settings (defaults, switches) before they wake.</param>
    public static IReadOnlyList<GameObject> Boot(Action<GameObject>? configure = null)
    {
        WireCatalogue();
        WireAudio();
        WireLevel();
        RemoteSettings.Fetch();
        var created = new List<GameObject>();
        using (World.Current.DeferLifecycle())
        {
            var tuning = new GameObject(RemoteVariablesName, typeof(Tuning));
            // Kept across scenes so a late remote answer still reaches the values; a copy made
            // after loading does nothing and goes with its scene.
            if (!Tuning.loaded) GameObject.DontDestroyOnLoad(tuning);
            created.Add(tuning);
            created.Add(new GameObject(CatalogueName, typeof(SongCatalogue)));
            created.Add(new GameObject(ConfigurationName, typeof(AppSettings)));
            created.Add(new GameObject(ProgressName, typeof(ProgressStore)));
            created.Add(new GameObject(AttributionName, typeof(InstallAttribution)));
            if (configure != null) foreach (var obj in created) configure(obj);
        }
        return created;
    }

    /// <summary>Lets the audio side read the sound switch and the boot flow's loaded flag.</summary>
    public static void WireAudio()
    {
        AudioSettingsBridge.SoundIsOn = static () => AppSettings.instance.IsAlive() ? AppSettings.instance!.soundIsOn : null;
        AudioSettingsBridge.GameLoaded = static () => !AppSettings.instance.IsAlive() || AppSettings.instance!.gameloaded;
    }

    /// <summary>Points the level's links at the progress store, settings and analytics (music, HUD, sounds and ads stay with their owners).</summary>
    public static void WireLevel()
    {
        LevelHooks.CurrentSong = static () => ProgressStore.instance.IsAlive() ? ProgressStore.instance!.GetCurrentSong() : null;
        LevelHooks.SelectedTheme = static id => ProgressStore.GetSelectedTheme(id);
        LevelHooks.BestScore = ProgressStore.GetBestScore;
        LevelHooks.NewChallenge = ProgressStore.CheckNewChallenge;
        LevelHooks.IsLocalSong = static song => SongCatalogue.instance.IsAlive() && SongCatalogue.instance!.IsLocalSong(song.path);
        LevelHooks.SelectedBall = ProgressStore.GetSelectedBall;
        LevelHooks.BallGradient = static ball =>
        {
            var core = ProgressStore.instance;
            return core.IsAlive() && ball >= 0 && ball < core!.ballGradient.Length ? core.ballGradient[ball] : null;
        };
        LevelHooks.IsTutorial = static () => AppSettings.instance.IsAlive() && AppSettings.instance!.isTutorial;
        LevelHooks.IsDebug = static () => AppSettings.instance.IsAlive() && AppSettings.instance!.isDebug;
        LevelHooks.MusicIsOn = static () => !AppSettings.instance.IsAlive() || AppSettings.instance!.musicIsOn;
        LevelHooks.AddPlayDuration = static seconds =>
        {
            if (AppSettings.instance.IsAlive()) AppSettings.instance!.playDuration += seconds;
        };
        LevelHooks.DefaultCurve = static () => AppSettings.instance.IsAlive() ? AppSettings.instance!.defaultCurve : null;
        LevelHooks.IsAdAvailable = AppSettings.isAdAvailable;
        LevelHooks.SetTutorialAdOn = AppSettings.SetTutorialAdOn;
        LevelHooks.GiftTime = AppSettings.GetGiftTime;
        LevelHooks.AnalyticsSong = static (st, song, time, count, cost) =>
        {
            if (song != null) GameAnalytics.Song(st, song, time, count, cost);
        };
        LevelHooks.AnalyticsTutorial = static name => GameAnalytics.Tutorial(name);
        LevelHooks.ShowMessage = static key => Util.ShowMessage(Localization.Get(key), 1);
    }

    /// <summary>Points the catalogue store's links at the tuning values, settings and progress store.</summary>
    public static void WireCatalogue()
    {
        CatalogueHooks.SettingsLoaded = () => Tuning.loaded;
        CatalogueHooks.ConfigPath = () => Tuning.ConfigPath ?? ContentLocation.Resolve(SongCatalogue.configFileName);
        CatalogueHooks.DataPath = () => Tuning.DataPath ?? ContentLocation.BaseUrl;
        CatalogueHooks.DataVersion = () => Tuning.DataVersion ?? Tuning.DefaultDataVersion;
        CatalogueHooks.LanguageVersion = () => Tuning.LanguageVersion ?? Tuning.DefaultLanguageVersion;
        CatalogueHooks.StoredDataVersion = AppSettings.GetDataVersion;
        CatalogueHooks.SetStoredDataVersion = AppSettings.SetDataVersion;
        CatalogueHooks.StoredLanguageVersion = AppSettings.GetLanguageVersion;
        CatalogueHooks.SetStoredLanguageVersion = AppSettings.SetLanguageVersion;
        CatalogueHooks.StoredSongVersion = ProgressStore.GetSongVersion;
        CatalogueHooks.SetStoredSongVersion = ProgressStore.SetSongVersion;
        CatalogueHooks.LocalSongAdded = path =>
        {
            if (ProgressStore.instance.IsAlive()) ProgressStore.instance!.SetSelectedThemeBySong(path, true);
        };
        CatalogueHooks.ShowMessage = msg => Util.ShowMessage(msg, 0);
    }
}
