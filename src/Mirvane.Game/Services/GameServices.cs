using Mirvane.Engine;
using Mirvane.Game.Audio;
using Mirvane.Game.Audio.LocalSongs;
using Mirvane.Game.Content;
using Mirvane.Game.Economy;
using Mirvane.Game.Level;
using Mirvane.Game.Level.Launch;
using Mirvane.Game.Screens;
using Mirvane.Game.Screens.Home;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Services.Ads;
using Mirvane.Game.Services.Store;

namespace Mirvane.Game.Services;

/// <summary>
/// The game's composition root: every manager that lives for the whole run, built once by the
/// host and registered on its world. Components get it handed to them (a level's run carries
/// it, a screen's builder passes it) instead of reaching for statics; tests build the same root.
/// </summary>
internal sealed class GameServices
{
    // Object names of the managers, as scenes and logs know them.
    public const string TuningName = "RemoteVariables";
    public const string CatalogueName = "RemoteFilesData";
    public const string SettingsName = "Configuration";
    public const string ProgressName = "CoreData";
    public const string AttributionName = "AppsFlyerInit";
    public const string MusicName = "SuperpoweredSDK";
    public const string SoundsName = "SoundManager";
    public const string AdsName = "AdsManager";
    public const string LauncherName = "LevelLauncher";
    public const string AchievementsName = "Achievements";
    public const string StoreName = "InAppPurchaser";
    public const string UserName = "CoreUser";
    public const string OnlineName = "OnlineScores";

    public World World { get; }
    public Tuning Tuning { get; }
    public ProgressStore Progress { get; }
    public AppSettings Settings { get; }
    public SongCatalogue Catalogue { get; }
    public InstallAttribution Attribution { get; }
    public MusicPlayer Music { get; }
    public SoundEffects Sounds { get; }
    public IAds Ads { get; }
    public GameAnalytics Analytics { get; }
    /// <summary>The diamond balance and the bookings of runs and purchases: every diamond moves through it.</summary>
    public Wallet Wallet { get; }
    /// <summary>The achievement records, their checks and their reward popups.</summary>
    public Achievements Achievements { get; }
    /// <summary>Messages for the player that wait for a screen to show them (a failed download, say).</summary>
    public PlayerMessages Messages { get; }
    /// <summary>Checks and analyses the player's own MP3 files before they become local songs.</summary>
    public LocalSongImporter Importer { get; }
    /// <summary>Where the song browser starts.</summary>
    public StorageRoots Storage { get; }
    /// <summary>The one writer of the time scale: who holds the game still, and why.</summary>
    public PauseService Pause { get; }
    /// <summary>The one way into a level: every start button, the replay, the next song and the command line go through it.</summary>
    public LevelLauncher Launcher { get; }
    /// <summary>What the start buttons start levels with: the launcher (a test of a screen may record the requests instead).</summary>
    public ILevelStarter LevelStarts { get; }
    /// <summary>The popups shown and the screen they open over, by type; the Back key closes the top one.</summary>
    public ScreenStack Screens { get; }
    /// <summary>The shop's hand-over to the store: purchases started, paid transactions delivered once.</summary>
    public InAppPurchaser Purchases { get; }

    /// <summary>The player's profile, the best scores with their total, the friends the boards rank.</summary>
    public Social.CoreUser User { get; }

    /// <summary>The score server's side of the boards: registration, submitted runs and their queue, the global and friends lists.</summary>
    public Social.OnlineScores Online { get; }

    /// <summary>A replay is being watched: its result books nothing (no diamonds, scores or kept run).</summary>
    public bool PlayingReplay { get; internal set; }

    /// <summary>The level being played, while a level scene is loaded.</summary>
    public LevelRun? CurrentRun { get; private set; }

    /// <summary>A level scene has been built around <paramref name="run"/>: it is the one being played.</summary>
    internal void EnterRun(LevelRun run) => CurrentRun = run;

    /// <summary>The level of <paramref name="run"/> is going; a later level's run stays current.</summary>
    internal void LeaveRun(LevelRun run)
    {
        if (CurrentRun == run) CurrentRun = null;
    }

    GameServices(World world, GameServicesOptions options)
    {
        World = world;
        Messages = new PlayerMessages();
        if (!Application.DataFolderWritable)
        {
            string folder = Application.PersistentDataPath;
            Messages.PostNotice(() => string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Get("DATA_FOLDER_READ_ONLY"), folder));
        }
        Importer = new LocalSongImporter(Application.PersistentDataPath);
        Storage = options.Storage ?? StorageRoots.OfThisMachine();
        Pause = new PauseService(world.Clock);
        Screens = new ScreenStack(this);
        PopupTemplates.RegisterOn(Screens);
        HomePopupTemplates.RegisterOn(Screens);
        Social.BoardTemplates.RegisterOn(Screens);
        ShopTemplates.RegisterOn(Screens);
        Analytics = new GameAnalytics(this);
        using (world.DeferLifecycle())
        {
            Tuning = Make<Tuning>(TuningName, options);
            Catalogue = Make<SongCatalogue>(CatalogueName, options);
            Settings = Make<AppSettings>(SettingsName, options);
            if (options.Clock != null) Settings.Clock = options.Clock;
            Progress = Make<ProgressStore>(ProgressName, options);
            // One trail gradient per ball of the game, in ball order (a test may have set its own).
            if (Progress.ballGradient.Length == 0) Progress.ballGradient = Scenes.ThemeLibrary.BallGradients(Scenes.ThemeLibrary.LoadBalls());
            Attribution = Make<InstallAttribution>(AttributionName, options);
            Music = Make<MusicPlayer>(MusicName, options);
            Sounds = Make<SoundEffects>(SoundsName, options);
            if (options.PackagedSounds) Sounds.LoadPackagedClips();
            Wallet = new Wallet(Progress, Analytics, Sounds);
            Achievements = Make<Achievements>(AchievementsName, options);
            Ads = options.Ads ?? Make<AdsManager>(AdsName, options);
            Launcher = Make<LevelLauncher>(LauncherName, options);
            User = Make<Social.CoreUser>(UserName, options);
            Online = Make<Social.OnlineScores>(OnlineName, options);
            LevelStarts = options.LevelStarts ?? Launcher;
            var store = options.Store ?? Make<LocalStore>(StoreName, options);
            if (store is LocalStore local && options.StoreFolder != null) local.folder = options.StoreFolder;
            Purchases = new InAppPurchaser(this, store);
        }
        Purchases.Start();
    }

    T Make<T>(string name, GameServicesOptions options) where T : GameService, new()
    {
        var obj = new GameObject(name);
        GameObject.DontDestroyOnLoad(obj);
        var service = obj.AddComponent<T>();
        service.Game = this;
        options.Configure?.Invoke(obj);
        return service;
    }

    /// <summary>
    /// Builds the root on <paramref name="world"/> and registers it there; the managers wake before
    /// the next frame. A world that has one keeps it (the boot scene entered again makes no copies).
    /// </summary>
    public static GameServices Create(World world, GameServicesOptions? options = null)
    {
        if (world.Services.Find<GameServices>() is { } existing) return existing;
        options ??= new GameServicesOptions();
        var services = new GameServices(world, options);
        world.Services.Register(services);
        // Every button of every screen clicks through the game's sound effects.
        var sounds = services.Sounds;
        UIContext.Of(world).PressSound = () => sounds.PlaySound("click");
        if (options.FetchRemoteSettings) RemoteSettings.Fetch();
        return services;
    }

    /// <summary>The root registered on <paramref name="world"/>.</summary>
    public static GameServices Of(World world) => world.Services.Get<GameServices>();
}

/// <summary>How a root is built: what tests or tools change.</summary>
internal sealed class GameServicesOptions
{
    /// <summary>Sets component settings of a manager's object before it wakes.</summary>
    public Action<GameObject>? Configure { get; init; }
    /// <summary>The ads side; the house-ad manager when not given (<see cref="NoAds"/> leaves ads out).</summary>
    public IAds? Ads { get; init; }
    /// <summary>Start fetching the remote tuning values.</summary>
    public bool FetchRemoteSettings { get; init; } = true;
    /// <summary>Load the sound effects packaged under "Sound/".</summary>
    public bool PackagedSounds { get; init; } = true;
    /// <summary>What the start buttons start levels with; the launcher when not given.</summary>
    public ILevelStarter? LevelStarts { get; init; }
    /// <summary>Clock of the session rules and gift dates (the system clock when not given).</summary>
    public TimeProvider? Clock { get; init; }
    /// <summary>Roots of the song browser (this machine's when not given).</summary>
    public StorageRoots? Storage { get; init; }
    /// <summary>The store purchases go through; the local store when not given.</summary>
    public IStore? Store { get; init; }
    /// <summary>The local store's account folder (else --store-dir, the environment's MIRVANE_STORE_DIR or the user's data home).</summary>
    public string? StoreFolder { get; init; }
}

/// <summary>A manager of the root: it knows the root that made it.</summary>
internal abstract class GameService : Behaviour
{
    /// <summary>The root; set before the manager wakes.</summary>
    public GameServices Game { get; internal set; } = null!;
}
