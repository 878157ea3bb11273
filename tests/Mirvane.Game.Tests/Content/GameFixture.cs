using Xunit;
using Mirvane.Engine;
using Mirvane.Game.Level.Launch;
using Mirvane.Game.Content;
using Mirvane.Game.Services;

namespace Mirvane.Game.Tests.Content;

/// <summary>A clock that stands still until the test moves it.</summary>
internal sealed class ManualClock(DateTime now) : TimeProvider
{
    public DateTime Now { get; set; } = now;

    /// <summary>The local time zone (UTC unless a test gives one with daylight saving); <see cref="Now"/> is its wall clock.</summary>
    public TimeZoneInfo Zone { get; set; } = TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow()
    {
        var wall = DateTime.SpecifyKind(Now, DateTimeKind.Unspecified);
        return new DateTimeOffset(wall, Zone.GetUtcOffset(wall)).ToUniversalTime();
    }

    public override TimeZoneInfo LocalTimeZone => Zone;
}

/// <summary>
/// A clean game per test: a fresh world and host, in-memory preferences, no remote values, a
/// data folder of its own, analytics captured, and the game's root built on first use with the
/// component settings the test asked for (<see cref="Configure{T}"/>).
/// </summary>
internal sealed class GameFixture : IDisposable
{
    public const string NoRemote = "file:///nonexistent-mirvane-remote/remote-settings.json";

    readonly List<AnalyticsEvent> events = new();
    readonly List<Action<GameObject>> setups = new();
    readonly string oldDataPath = Application.PersistentDataPath;
    GameServices? game;

    public HeadlessHost Host { get; private set; } = null!;
    public string DataFolder { get; }
    public ManualClock Clock { get; } = new(new DateTime(2026, 3, 1, 12, 0, 0));
    /// <summary>Load the packaged sound effects into the root's sound effects.</summary>
    public bool PackagedSounds { get; init; }
    /// <summary>Give the game its achievement records (off by default, so their popups do not cover the screens other tests drive).</summary>
    public bool DefaultAchievements { get; init; }
    /// <summary>The ads side of the root (none when not given); set it before the root is built.</summary>
    public IAds? Ads { get; set; }
    /// <summary>What the start buttons start levels with (the root's launcher when not given); set it before the root is built.</summary>
    public ILevelStarter? LevelStarts { get; set; }
    /// <summary>Roots of the song browser (a folder tree of the test); this machine's when not given.</summary>
    public Mirvane.Game.Audio.LocalSongs.StorageRoots? Storage { get; set; }
    /// <summary>The local store's account folder (beside the data folder by default, and then deleted at the end).</summary>
    public string StoreFolder { get; set; }
    /// <summary>The store of the root (the local store in <see cref="StoreFolder"/> when not given); set it before the root is built.</summary>
    public Mirvane.Game.Services.Store.IStore? Store { get; set; }
    readonly int seed;

    /// <param name="dataFolder">The data folder (a new temporary one when not given); it is deleted at the end.</param>
    public GameFixture(int seed = 1, string? dataFolder = null)
    {
        this.seed = seed;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "mirvane-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        StoreFolder = DataFolder + "-store";
        Application.PersistentDataPath = DataFolder;
        Prefs.Store = new MemoryPrefsStore();
        ResetEngineServices();
        AudioEngine.Start(AudioOutputMode.Manual);
        Analytics.Logged += OnLogged;
        NewWorld(seed);
    }

    /// <summary>The app's engine services back to a fresh start: no remote values, no analytics listeners.</summary>
    public static void ResetEngineServices()
    {
        RemoteSettings.Reset();
        RemoteSettings.Address = NoRemote;
        Analytics.Reset();
    }

    /// <summary>The game's root, built on first use.</summary>
    public GameServices Game => game ??= Build();

    public bool HasGame => game != null;

    /// <summary>Sets component settings of a manager before the root wakes it.</summary>
    public void Configure<T>(Action<T> setup) where T : Component
    {
        if (game != null) throw new InvalidOperationException("the root is built already");
        setups.Add(obj => { if (obj.GetComponent<T>() is { } c) setup(c); });
    }

    /// <summary>Builds the root and runs one frame, so every manager has started.</summary>
    public GameServices Start()
    {
        var g = Game;
        Host.Step();
        return g;
    }

    /// <summary>A later run of the app: a new world and root; preferences and files stay, and so do the settings asked for.</summary>
    public GameServices Restart(int? seed = null)
    {
        NewWorld(seed ?? this.seed);
        return Game;
    }

    GameServices Build() => GameServices.Create(Host.World, new GameServicesOptions
    {
        FetchRemoteSettings = false,
        PackagedSounds = PackagedSounds,
        Clock = Clock,
        Ads = Ads ?? new NoAds(),
        LevelStarts = LevelStarts,
        Storage = Storage,
        Store = Store,
        StoreFolder = StoreFolder,
        Configure = obj =>
        {
            if (obj.GetComponent<Mirvane.Game.Economy.Achievements>() is { } a) a.defaultRecords = DefaultAchievements;
            foreach (var s in setups) s(obj);
        },
    });

    void NewWorld(int seed)
    {
        game = null;
        Host = new HeadlessHost(seed: seed);
        SceneManager.Register("FixtureScene", _ => { });
        Host.LoadScene("FixtureScene");
    }

    void OnLogged(AnalyticsEvent e) { lock (events) events.Add(e); }

    public IReadOnlyList<AnalyticsEvent> Events { get { lock (events) return events.ToArray(); } }

    public IReadOnlyList<string> EventNames => Events.Select(e => e.Name).ToArray();

    public void ClearEvents() { lock (events) events.Clear(); }

    public AnalyticsEvent Single(string name) => Assert.Single(Events, e => e.Name == name);

    /// <summary>Creates a component on its own object with its settings applied before it wakes.</summary>
    public T Create<T>(Action<T>? setup = null, string? name = null) where T : Behaviour, new()
    {
        using (World.Current.DeferLifecycle())
        {
            var obj = new GameObject(name ?? typeof(T).Name);
            var c = obj.AddComponent<T>();
            setup?.Invoke(c);
            return c;
        }
    }

    /// <summary>Tuning values from the remote settings given (else cached, else built-in) at once, without the 3 s wait.</summary>
    public Tuning LoadTuning(string? remoteJson = null)
    {
        if (remoteJson != null) Assert.True(RemoteSettings.Apply(remoteJson, out var error), error);
        Game.Tuning.HandleRemoteUpdate();
        return Game.Tuning;
    }

    /// <summary>The root's catalogue store holding the given songs (in order) and local songs.</summary>
    public SongCatalogue Catalogue(IEnumerable<Song>? songs = null, IEnumerable<Song>? local = null)
    {
        var store = Game.Catalogue;
        Host.Step();
        foreach (var s in songs ?? Array.Empty<Song>()) store.songList[s.path] = s;
        foreach (var s in local ?? Array.Empty<Song>()) store.localSongList[s.path] = s;
        return store;
    }

    public static Song Song(string path, string type = "LOCK", int diamonds = 0) => new(path, path.Replace(".mp3", " title"), 120, 0, diamonds, type, 1);

    public void Dispose()
    {
        Analytics.Logged -= OnLogged;
        ResetEngineServices();
        Prefs.Store = new MemoryPrefsStore();
        Application.PersistentDataPath = oldDataPath;
        try { Directory.Delete(DataFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        // Its own store folder only: a test that handed it another keeps that one.
        try { if (Directory.Exists(DataFolder + "-store")) Directory.Delete(DataFolder + "-store", true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
