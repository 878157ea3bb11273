using System.Diagnostics;
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Level.Launch;
using Mirvane.Game.Screens.Home;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Services;
using Mirvane.Game.Services.Ads;
using Mirvane.Game.Tests.Catalogue;
using Mirvane.Game.Tests.Content;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Home;

/// <summary>The scene transition as a test sees it: it only records where it was asked to go.</summary>
sealed class RecordingTransition : Behaviour, ISceneTransition
{
    public readonly List<string> Scenes = new();
    public bool IsAnimating => false;
    public void FadeTo(string scene) => Scenes.Add(scene);
}

/// <summary>Level starts as a test of a screen sees them: only the requests, no level.</summary>
sealed class RecordingLevelStarts : ILevelStarter
{
    public readonly List<LevelRequest> Requests = new();

    public LevelLaunch? Launch(LevelRequest request)
    {
        Requests.Add(request);
        return new LevelLaunch(request);
    }
}

/// <summary>
/// Rewarded videos on demand: each request is recorded and, while <see cref="Available"/>, paid at
/// once through the game's reward dispatch, as the ads side pays; otherwise the player is told
/// no video is there.
/// </summary>
sealed class FakeAds : IAds
{
    public readonly List<string> Purposes = new();
    public bool Available { get; set; } = true;
    public int PrivacyOptions;
    public bool BannerShown { get; set; }
    /// <summary>The root whose screens the dispatch pays (set by the world).</summary>
    public GameServices Game = null!;

    public bool ShowRewardAds(RewardPurpose purpose, Transform? source = null, bool wait = true)
    {
        Purposes.Add(purpose.ToString());
        if (!Available) { Game.Screens.ShowMessage(Localization.Get("REWARD_VIDEO_UNAVAILABLE")); return true; }
        RewardDispatch.Pay(Game, purpose, source);
        return true;
    }

    public void RequestInterstitialVideo() { }
    public void ShowInterstitial() { }
    public void ShowInterstitialVideo(RewardPurpose purpose) { }
    public void ShowBanner() { }
    public void HideBanner() { }
    public BannerStatus GetBannerStatus() => BannerStatus.FAILED;
    public void OpenPrivacyOptions() => PrivacyOptions++;
    public void OpenPrivacyPolicyURL() { }
    public bool IsShowingFullScreen => false;
    public bool HandleBackKey() => false;
    public void ToggleGameActivities(bool isPause) { }
}

/// <summary>
/// A headless game on the home screen: a fresh root, the songs given in the catalogue, the
/// category list and previews on a loopback content server, the packaged click sound (counted),
/// a recording transition, stand-ins for the popups of other screens. Everything is driven
/// through the pointer and keys.
/// </summary>
sealed class HomeWorld : IDisposable
{
    public const string Categories = """[{"id":"0","kategori":"All Songs"},{"id":"1","kategori":"Pop"},{"id":"2","kategori":"Electronic"},{"id":"-1","kategori":"Favorites"}]""";

    public readonly GameFixture Fixture;
    public readonly TestHttpServer Server;
    public readonly FakeAds Ads = new();
    public RecordingTransition Transition { get; private set; } = null!;
    /// <summary>The levels the screen asked to start.</summary>
    public readonly RecordingLevelStarts Starts = new();
    public readonly List<string> Sounds = new();
    public readonly List<LogEntry> LogLines = new();

    /// <param name="dataPath">Base address of the song files and previews (the loopback server when not given).</param>
    public HomeWorld(IEnumerable<Song> songs, string? categories = Categories, Action<HomeWorld>? before = null, string? categoryUrl = null, int diamonds = -1,
        string? dataPath = null, Mirvane.Game.Audio.LocalSongs.StorageRoots? storage = null, Action<GameFixture>? setup = null, bool achievements = false)
    {
        Fixture = new GameFixture { PackagedSounds = true, Ads = Ads, LevelStarts = Starts, Storage = storage, DefaultAchievements = achievements };
        // Settings of the root's managers (the store's folder and products), before it is built.
        setup?.Invoke(Fixture);
        Server = new TestHttpServer();
        if (categories != null) Server.Map("category.json", categories);
        Log.Written += OnLog;
        var url = categoryUrl ?? Server.BaseUrl + "category.json";
        Fixture.LoadTuning($$"""{"DataCategory": "{{url}}", "DataPath": "{{dataPath ?? Server.BaseUrl}}"}""");
        Fixture.Catalogue(songs);
        Ads.Game = Game;
        Game.Sounds.Played += key => Sounds.Add(key);
        if (diamonds >= 0) Game.Progress.StoreDiamonds(diamonds);
        before?.Invoke(this);
        HomeScene.Register(Game);
        var recorder = new GameObject("Transition");
        GameObject.DontDestroyOnLoad(recorder);
        Transition = recorder.AddComponent<RecordingTransition>();
        Host.LoadScene(HomeScene.Name);
        Host.Step();
    }

    public HeadlessHost Host => Fixture.Host;
    public GameServices Game => Fixture.Game;
    public HomeScreen Home => HomeScreen.Of(Host.World) ?? throw new InvalidOperationException("no home screen");
    public SongList List => Home.songList!;

    void OnLog(LogEntry e) { lock (LogLines) LogLines.Add(e); }

    public bool Logged(LogLevel level, string text) { lock (LogLines) return LogLines.Any(l => l.Level == level && l.Message.Contains(text)); }

    public int Clicks => Sounds.Count(s => s == "click");

    /// <summary>Steps frames until the condition holds, for at most <paramref name="seconds"/> of wall time (replies come from a real server).</summary>
    public void Until(Func<bool> condition, double seconds = 10, string what = "condition")
    {
        var wall = Stopwatch.StartNew();
        while (!condition())
        {
            if (wall.Elapsed.TotalSeconds > seconds) Assert.Fail($"timed out waiting for {what}");
            Host.Step();
        }
    }

    /// <summary>Waits until the song list has been built (or the error panel shows).</summary>
    public void WaitForList() => Until(() => List.ListedRows.Count > 0 || List.panelErrorKategory!.ActiveSelf, what: "the song list");

    /// <summary>Centre of an object on the screen, in pixels (the headless screen is the 540×960 design).</summary>
    public static Vector2 Centre(GameObject obj)
    {
        var r = obj.GetComponent<RectTransform>()!.ScreenRect;
        return new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
    }

    /// <summary>Presses and releases the pointer over an object (it must be shown and on top).</summary>
    public void Tap(GameObject obj)
    {
        Assert.True(obj.ActiveInHierarchy, $"{obj.Name} is not shown");
        Host.Tap(Centre(obj));
    }

    public void Tap(Transform t) => Tap(t.GameObject);

    /// <summary>The object at a path under the home canvas ("Column/BottomBar/SettingsButton").</summary>
    public GameObject Find(string path) => Home.Transform.Find(path)?.GameObject ?? throw new InvalidOperationException("no " + path);

    public GameObject BottomButton(int tab) => Home.bottomButtons[tab]!;

    public SongRow Row(string path) => List.items[path];

    public void Dispose()
    {
        Log.Written -= OnLog;
        Server.Dispose();
        Fixture.Dispose();
    }
}
