using System.Diagnostics;
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Scenes;
using Mirvane.Game.Screens.Home;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Services;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Shell;

/// <summary>
/// The game as the executable starts it, headless: the packaged resources (or a copy without the
/// packaged song list), content from the bundled folder or a test server, a data folder and
/// preferences of its own that outlive <see cref="Restart"/>, the scenes "Boot", "Home" and the
/// levels, and the popups by name. Driven through the pointer and keys.
/// </summary>
internal sealed class ShellWorld : IDisposable
{
    public const string NoRemote = "file:///nonexistent-mirvane-remote/remote-settings.json";

    readonly string root = Path.Combine(Path.GetTempPath(), "mirvane-shell-" + Guid.NewGuid().ToString("N")[..10]);
    readonly List<LogEntry> logs = new();
    readonly List<(string Scene, double At)> scenes = new();
    readonly List<string> events = new();

    public HeadlessHost Host { get; private set; } = null!;
    public GameServices Game { get; private set; } = null!;
    public string DataDir => Path.Combine(root, "data");
    public string ResourcesDir { get; }

    /// <param name="contentUrl">The content server (the bundled folder when null).</param>
    /// <param name="packagedSongList">False: the packaged resources lack the song configuration.</param>
    readonly bool readOnlyData;

    readonly bool levelOverlay;

    /// <param name="readOnlyData">Start as on a data folder that could only be opened to read.</param>
    /// <param name="levelOverlay">Levels come with their overlay (the top bar, panels and popups over them).</param>
    public ShellWorld(string? contentUrl = null, bool packagedSongList = true, bool readOnlyData = false, bool levelOverlay = false)
    {
        this.readOnlyData = readOnlyData;
        this.levelOverlay = levelOverlay;
        Directory.CreateDirectory(DataDir);
        ResourcesDir = packagedSongList ? Path.Combine(Repo, "resources") : ResourcesWithoutSongList();
        Application.PersistentDataPath = DataDir;
        Application.ResourcesPath = ResourcesDir;
        Prefs.Store = new MemoryPrefsStore();
        ContentLocation.BaseUrl = contentUrl ?? new Uri(Path.Combine(Repo, "content") + "/").AbsoluteUri;
        RemoteSettings.Reset();
        RemoteSettings.Address = NoRemote;
        Analytics.Reset();
        Localization.Reset();
        AudioEngine.Start(AudioOutputMode.Manual);
        Log.Written += Capture;
        Analytics.Logged += OnEvent;
        NewHost();
    }

    public static string Repo
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Mirvane.slnx"))) return d.FullName;
            throw new InvalidOperationException("repository root not found");
        }
    }

    /// <summary>The packaged resources with every file but "Sound/songconfig.json".</summary>
    string ResourcesWithoutSongList()
    {
        var dir = Path.Combine(root, "resources");
        var source = Path.Combine(Repo, "resources");
        Directory.CreateDirectory(Path.Combine(dir, "Sound"));
        foreach (var entry in Directory.EnumerateFileSystemEntries(source))
        {
            var name = Path.GetFileName(entry);
            if (name == "Sound") continue;
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(Path.Combine(dir, name), entry);
            else File.CreateSymbolicLink(Path.Combine(dir, name), entry);
        }
        foreach (var file in Directory.GetFiles(Path.Combine(source, "Sound")))
            if (Path.GetFileName(file) != "songconfig.json") File.CreateSymbolicLink(Path.Combine(dir, "Sound", Path.GetFileName(file)), file);
        return dir;
    }

    void NewHost()
    {
        Host = new HeadlessHost();
        Application.DataFolderWritable = !readOnlyData;
        // No ads: their consent form would sit over the screens these tests drive.
        Game = GameServices.Create(Host.World, new GameServicesOptions { FetchRemoteSettings = false, Ads = new NoAds() });
        BootScene.Register(Game);
        HomeScene.Register(Game);
        if (levelOverlay) Mirvane.Game.Screens.Level.LevelOverlay.RegisterLevels(Game);
        else LevelScenes.Register(Game);
        SceneManager.SceneLoaded += OnScene;
    }

    void Capture(LogEntry e) { lock (logs) logs.Add(e); }
    // A screen report is kept with the screen it names ("screen HOME").
    void OnEvent(AnalyticsEvent e)
    {
        string name = e.Name == "screen" && e.Has("item_name") ? "screen " + e["item_name"] : e.Name;
        lock (events) events.Add(name);
    }
    void OnScene(Scene s) { lock (scenes) scenes.Add((s.Name, Host.World.Clock.UnscaledElapsed)); }

    /// <summary>Starts the game: the tuning values at once (built-in), then the scene "Boot".</summary>
    public void Boot()
    {
        Game.Tuning.HandleRemoteUpdate();
        Host.LoadScene(BootScene.SceneName);
    }

    /// <summary>The home screen straight away (the song list from the packaged copy), once the transition's fade-in is over.</summary>
    public HomeScreen OpenHome()
    {
        Game.Tuning.HandleRemoteUpdate();
        Host.Step();
        Game.Catalogue.LoadConfigData();
        Host.LoadScene(HomeScene.Name);
        Seconds(0.4);
        return Home ?? throw new InvalidOperationException("no home screen");
    }

    /// <summary>A later start of the game: a new world and root; the data folder and preferences stay.</summary>
    public void Restart()
    {
        lock (scenes) scenes.Clear();
        NewHost();
    }

    // ---- reading ------------------------------------------------------------------------------

    public string ActiveScene => Host.World.ActiveScene.Name;

    /// <summary>Game (real, unscaled) seconds since this world started.</summary>
    public double Now => Host.World.Clock.UnscaledElapsed;

    public IReadOnlyList<(string Scene, double At)> Scenes { get { lock (scenes) return scenes.ToArray(); } }

    public IReadOnlyList<string> Events { get { lock (events) return events.ToArray(); } }

    public IReadOnlyList<string> LogLines(LogLevel? level = null)
    {
        lock (logs) return logs.Where(l => level == null || l.Level == level).Select(l => l.Message).ToArray();
    }

    public string LogText => string.Join("\n", LogLines());

    public SceneFader Fader => SceneFader.Of(Host.World) ?? throw new InvalidOperationException("no scene fader");

    public LoadingScript? Loading => GameObject.FindObjectOfType<LoadingScript>();

    public LoadingPresenter? Presenter => GameObject.FindObjectOfType<LoadingPresenter>();

    public HomeScreen? Home => HomeScreen.Of(Host.World);

    /// <summary>The shown object at this name or path, or null.</summary>
    public static GameObject? Shown(string nameOrPath) => GameObject.Find(nameOrPath);

    public static T? Popup<T>() where T : PopupUI => GameObject.FindObjectOfType<T>();

    // ---- driving ------------------------------------------------------------------------------

    /// <summary>Steps frames until the condition holds; false when it did not within the game seconds (or 60 s of real time).</summary>
    public bool RunUntil(Func<bool> condition, double gameSeconds = 30, bool realPace = false)
    {
        var wall = Stopwatch.StartNew();
        int frames = (int)Math.Ceiling(gameSeconds / Host.FrameTime);
        for (int i = 0; i < frames && wall.Elapsed.TotalSeconds < 60; i++)
        {
            if (condition()) return true;
            if (Application.QuitRequested) return condition();
            Host.Step();
            // Downloads run on worker threads: give them real time between frames.
            Thread.Sleep(realPace ? 16 : 1);
        }
        return condition();
    }

    public void Seconds(double gameSeconds) => Host.RunSeconds(gameSeconds);

    /// <summary>Taps the middle of a shown object (found by name) through the pointer.</summary>
    public void Tap(string name)
    {
        var obj = Shown(name);
        Assert.True(obj != null, $"no '{name}' is shown");
        Tap(obj!);
    }

    /// <summary>Taps the child at <paramref name="path"/> of <paramref name="parent"/> ("Window/OK").</summary>
    public void Tap(GameObject parent, string path)
    {
        var child = parent.Transform.Find(path);
        Assert.True(child != null && child.GameObject.ActiveInHierarchy, $"no '{path}' shown under {parent.Name}");
        Tap(child!.GameObject);
    }

    public void Tap(GameObject obj) => TapAt(Centre(obj));

    /// <summary>Opens a popup as the game does (by type, on the screen stack), and lets its entrance finish.</summary>
    public T Open<T>() where T : PopupUI
    {
        var popup = Game.Screens.Open<T>();
        Assert.True(popup != null, $"popup {typeof(T).Name} did not open");
        Seconds(PopupUI.AnimationTime + 0.1);
        return popup!;
    }

    /// <summary>Sound effects played from now on, by key.</summary>
    public List<string> RecordSounds()
    {
        var keys = new List<string>();
        Game.Sounds.Played += keys.Add;
        return keys;
    }

    public void TapAt(Vector2 screen) => Host.Tap(screen);

    /// <summary>Presses and releases the Back key (the release acts).</summary>
    public void Back()
    {
        Host.PressKey(Key.Escape);
        Host.Step(2);
    }

    public static Vector2 Centre(GameObject obj)
    {
        var rect = obj.GetComponent<RectTransform>()!.ScreenRect;
        return new Vector2(rect.x + rect.width / 2f, rect.y + rect.height / 2f);
    }

    public void Dispose()
    {
        Log.Written -= Capture;
        Analytics.Logged -= OnEvent;
        RemoteSettings.Reset();
        Analytics.Reset();
        Network.ForceOffline = false;
        try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
