using Mirvane.Engine;

namespace Mirvane.Game;

/// <summary>
/// Start-up of the persistent managers. The host first points the data folder and the
/// preferences at their place (Application.PersistentDataPath, Prefs.Open) and then calls
/// <see cref="Boot"/> from the first scene's builder (or anywhere before the first frame).
/// </summary>
public static class GameServices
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
            var tuning = new GameObject(RemoteVariablesName, typeof(RemoteVariables));
            // Kept across scenes so a late remote answer still reaches the values; a copy made
            // after loading does nothing and goes with its scene.
            if (!RemoteVariables.loaded) GameObject.DontDestroyOnLoad(tuning);
            created.Add(tuning);
            created.Add(new GameObject(CatalogueName, typeof(RemoteFilesData)));
            created.Add(new GameObject(ConfigurationName, typeof(Configuration)));
            created.Add(new GameObject(ProgressName, typeof(CoreData)));
            created.Add(new GameObject(AttributionName, typeof(AppsFlyerInit)));
            if (configure != null) foreach (var obj in created) configure(obj);
        }
        return created;
    }

    /// <summary>Lets the audio side read the sound switch and the boot flow's loaded flag.</summary>
    public static void WireAudio()
    {
        AudioSettingsBridge.SoundIsOn = static () => Configuration.instance.IsAlive() ? Configuration.instance!.soundIsOn : null;
        AudioSettingsBridge.GameLoaded = static () => !Configuration.instance.IsAlive() || Configuration.instance!.gameloaded;
    }

    /// <summary>Points the level's links at the progress store, settings and analytics (music, HUD, sounds and ads stay with their owners).</summary>
    public static void WireLevel()
    {
        LevelHooks.CurrentSong = static () => CoreData.instance.IsAlive() ? CoreData.instance!.GetCurrentSong() : null;
        LevelHooks.SelectedTheme = static id => CoreData.GetSelectedTheme(id);
        LevelHooks.BestScore = CoreData.GetBestScore;
        LevelHooks.NewChallenge = CoreData.CheckNewChallenge;
        LevelHooks.IsLocalSong = static song => RemoteFilesData.instance.IsAlive() && RemoteFilesData.instance!.IsLocalSong(song.path);
        LevelHooks.SelectedBall = CoreData.GetSelectedBall;
        LevelHooks.BallGradient = static ball =>
        {
            var core = CoreData.instance;
            return core.IsAlive() && ball >= 0 && ball < core!.ballGradient.Length ? core.ballGradient[ball] : null;
        };
        LevelHooks.IsTutorial = static () => Configuration.instance.IsAlive() && Configuration.instance!.isTutorial;
        LevelHooks.IsDebug = static () => Configuration.instance.IsAlive() && Configuration.instance!.isDebug;
        LevelHooks.MusicIsOn = static () => !Configuration.instance.IsAlive() || Configuration.instance!.musicIsOn;
        LevelHooks.AddPlayDuration = static seconds =>
        {
            if (Configuration.instance.IsAlive()) Configuration.instance!.playDuration += seconds;
        };
        LevelHooks.DefaultCurve = static () => Configuration.instance.IsAlive() ? Configuration.instance!.defaultCurve : null;
        LevelHooks.IsAdAvailable = Configuration.isAdAvailable;
        LevelHooks.SetTutorialAdOn = Configuration.SetTutorialAdOn;
        LevelHooks.GiftTime = Configuration.GetGiftTime;
        LevelHooks.AnalyticsSong = static (st, song, time, count, cost) =>
        {
            if (song != null) AnalyticHelper.Song(st, song, time, count, cost);
        };
        LevelHooks.AnalyticsTutorial = static name => AnalyticHelper.Tutorial(name);
        LevelHooks.ShowMessage = static key => Util.ShowMessage(Localization.Get(key), 1);
    }

    /// <summary>Points the catalogue store's links at the tuning values, settings and progress store.</summary>
    public static void WireCatalogue()
    {
        CatalogueHooks.SettingsLoaded = () => RemoteVariables.loaded;
        CatalogueHooks.ConfigPath = () => RemoteVariables.ConfigPath ?? ContentLocation.Resolve(RemoteFilesData.configFileName);
        CatalogueHooks.DataPath = () => RemoteVariables.DataPath ?? ContentLocation.BaseUrl;
        CatalogueHooks.DataVersion = () => RemoteVariables.DataVersion ?? RemoteVariables.DefaultDataVersion;
        CatalogueHooks.LanguageVersion = () => RemoteVariables.LanguageVersion ?? RemoteVariables.DefaultLanguageVersion;
        CatalogueHooks.StoredDataVersion = Configuration.GetDataVersion;
        CatalogueHooks.SetStoredDataVersion = Configuration.SetDataVersion;
        CatalogueHooks.StoredLanguageVersion = Configuration.GetLanguageVersion;
        CatalogueHooks.SetStoredLanguageVersion = Configuration.SetLanguageVersion;
        CatalogueHooks.StoredSongVersion = CoreData.GetSongVersion;
        CatalogueHooks.SetStoredSongVersion = CoreData.SetSongVersion;
        CatalogueHooks.LocalSongAdded = path =>
        {
            if (CoreData.instance.IsAlive()) CoreData.instance!.SetSelectedThemeBySong(path, true);
        };
        CatalogueHooks.ShowMessage = msg => Util.ShowMessage(msg, 0);
    }
}
