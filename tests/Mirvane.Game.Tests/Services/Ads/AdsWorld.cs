using System.Numerics;
using Xunit;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Economy;
using Mirvane.Game.Services;
using Mirvane.Game.Services.Ads;
using Mirvane.Game.Tests.Content;

namespace Mirvane.Game.Tests.Services.Ads;

/// <summary>Records the addresses the game asked the browser to open.</summary>
sealed class RecordingLauncher : IUrlLauncher
{
    public readonly List<string> Opened = new();
    public void Launch(Uri address) => Opened.Add(address.AbsoluteUri);
}

/// <summary>
/// A headless game for the ads: in-memory preferences, a data folder of its own, the game's root
/// with the house-ad manager reading a manifest of the test's own (a temp folder as file://, or a
/// loopback server), the built-in tuning (AdsTime 120 s), analytics and logs captured, the
/// browser recorded, a message popup that records what the player is told, and stand-in screens
/// that a test switches on to receive rewards.
/// </summary>
sealed class AdsWorld : IDisposable
{
    public const int Fps = 60;

    readonly List<AnalyticsEvent> events = new();
    readonly List<LogEntry> logs = new();
    readonly string oldDataPath = Application.PersistentDataPath;
    readonly Action<AnalyticsEvent> onEvent;
    readonly Action<LogEntry> onLog;

    public HeadlessHost Host { get; private set; } = null!;
    public GameServices Game { get; private set; } = null!;
    public AdsManager Ads => (AdsManager)Game.Ads;
    public HouseAdNetwork Network => (HouseAdNetwork)Ads.Sdk!;
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "mirvane-ads-" + Guid.NewGuid().ToString("N"));
    public string ManifestUrl { get; private set; }
    public RecordingLauncher Browser { get; } = new();
    ShownMessages shownMessages = null!;
    /// <summary>Every message the player was shown, in order.</summary>
    public IReadOnlyList<string> Messages => shownMessages.Texts;
    public Screens Screens { get; private set; } = null!;

    /// <param name="manifestJson">The manifest (pictures "a.png" and "b.png" lie beside it); null = <see cref="Manifest"/>().</param>
    /// <param name="manifestUrl">Serve the manifest from here instead of the temp folder.</param>
    /// <param name="consentGiven">Start as a later start: the first consent step is over.</param>
    /// <param name="beforeStart">Runs once the files are written, before the game starts (to serve them from a server).</param>
    public AdsWorld(string? manifestJson = null, string? manifestUrl = null, bool consentGiven = false, Action<AdsManager>? setup = null,
        IAdSdk? sdk = null, IConsentSdk? consent = null, Action<AdsWorld>? beforeStart = null)
    {
        Directory.CreateDirectory(Folder);
        Application.PersistentDataPath = Folder;
        Prefs.Store = new MemoryPrefsStore();
        GameFixture.ResetEngineServices();
        WritePicture("a.png", Color.FromHex("#FF5C8A"));
        WritePicture("b.png", Color.FromHex("#4CC9F0"));
        File.WriteAllText(Path.Combine(Folder, "manifest.json"), manifestJson ?? Manifest());
        ManifestUrl = manifestUrl ?? new Uri(Path.Combine(Folder, "manifest.json")).AbsoluteUri;
        if (consentGiven) Prefs.SetInt(AdsManager.UmpShownOnceKey, 1);
        onEvent = e => { lock (events) events.Add(e); };
        onLog = e => { lock (logs) logs.Add(e); };
        Analytics.Logged += onEvent;
        Log.Written += onLog;
        beforeStart?.Invoke(this);
        Start(setup, sdk, consent);
    }

    /// <summary>A manifest with one unit per format; rewarded videos last <paramref name="duration"/> seconds.</summary>
    public static string Manifest(string test = "", float duration = 4f, float closeAfter = 3f, float slowLoad = 5f, bool consentRequired = true, string click = "https://example.test/promo")
        => $$"""
        {
          "test": "{{test}}",
          "slowLoadSeconds": {{slowLoad}},
          "consent": { "required": {{(consentRequired ? "true" : "false")}} },
          "units": [
            { "id": "house-banner", "format": "banner", "creatives": [ { "title": "Banner Song", "subtitle": "A banner", "image": "b.png", "click": "{{click}}" } ] },
            { "id": "house-interstitial", "format": "interstitial", "closeAfter": {{closeAfter}},
              "creatives": [ { "title": "Theme Ad", "subtitle": "An interstitial", "image": "a.png", "click": "{{click}}" } ] },
            { "id": "house-rewarded", "format": "rewarded",
              "creatives": [ { "title": "Video Song", "subtitle": "A video", "image": "a.png", "duration": {{duration}}, "click": "{{click}}" } ] }
          ]
        }
        """;

    /// <summary>A later start of the app: a new world and root; preferences and files stay.</summary>
    public void Restart(Action<AdsManager>? setup = null, IAdSdk? sdk = null, IConsentSdk? consent = null) => Start(setup, sdk, consent);

    void Start(Action<AdsManager>? setup, IAdSdk? sdk, IConsentSdk? consent)
    {
        Host = new HeadlessHost(Fps);
        Engine.Platform.Browser.Launcher = Browser;
        RemoteSettings.Reset();
        RemoteSettings.Address = "file:///nonexistent-mirvane-remote/remote-settings.json";
        Assert.True(RemoteSettings.Apply("{}", out var error), error);
        SceneManager.Register("AdsFixture", _ =>
        {
            Screens = new GameObject("Screens").AddComponent<Screens>();
            Game.Screens.AddHost(Screens);
        });
        Game = GameServices.Create(Host.World, new GameServicesOptions
        {
            FetchRemoteSettings = false,
            PackagedSounds = false,
            Configure = obj =>
            {
                if (obj.GetComponent<AdsManager>() is not { } manager) return;
                if (sdk == null) obj.AddComponent<HouseAdNetwork>().manifestUrl = ManifestUrl;
                else manager.Sdk = sdk;
                if (consent == null) obj.AddComponent<HouseConsent>().manifestUrl = ManifestUrl;
                else manager.Consent = consent;
                setup?.Invoke(manager);
            },
        });
        shownMessages = new ShownMessages(Game);
        Game.Tuning.HandleRemoteUpdate();
        Host.LoadScene("AdsFixture");
        Host.Step(1);
    }

    void WritePicture(string name, Color color)
    {
        var tex = new Texture2D(54, 96);
        for (int y = 0; y < tex.Height; y++)
            for (int x = 0; x < tex.Width; x++) tex.SetPixel(x, y, Color.Lerp(color, Color.Black, y / (float)tex.Height));
        tex.Apply();
        Assert.True(tex.SavePng(Path.Combine(Folder, name)));
    }

    // ---- time and the pointer --------------------------------------------------------------

    public void Seconds(double s) => Host.RunSeconds(s);

    public void Frames(int n = 1) => Host.Step(n);

    /// <summary>Steps until <paramref name="condition"/> holds (files load off the main thread); fails after <paramref name="maxSeconds"/> of game time.</summary>
    public void Until(Func<bool> condition, string what, double maxSeconds = 5)
        => Assert.True(Host.RunUntil(condition, (int)(maxSeconds * Fps)), "never happened: " + what);

    /// <summary>Steps frames while real time passes (a server's own delays), until the condition holds or the wall-clock limit ends.</summary>
    public void UntilReal(Func<bool> condition, string what, double maxWallSeconds = 15)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(wall.Elapsed.TotalSeconds < maxWallSeconds, "never happened: " + what);
            Frames(1);
            Thread.Sleep(5);
        }
    }

    /// <summary>Taps the middle of a UI object with the pointer, as a player would.</summary>
    public void Tap(Component target)
    {
        Frames(1);
        var rect = target.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(rect.width > 0f && rect.height > 0f, $"'{target.GameObject.Name}' has no size on screen");
        Host.Tap(rect.Center);
    }

    public void Tap(GameObject target) => Tap(target.GetComponent<RectTransform>()!);

    public void Back()
    {
        Host.PressKey(Key.Escape);
        Frames(2);
    }

    // ---- what the player sees ----------------------------------------------------------------

    public ConsentFormView? ConsentForm => Ads.Screen.CurrentConsentForm;
    public RewardedAdView? Video => Ads.Screen.CurrentAd as RewardedAdView;
    public InterstitialAdView? Interstitial => Ads.Screen.CurrentAd as InterstitialAdView;

    /// <summary>The close button of the ad on screen.</summary>
    public GameObject CloseButton => Ads.Screen.CurrentAd!.GameObject.Transform.Find("Column/Close")!.GameObject;

    /// <summary>The picture of the ad on screen (clicking it opens its address).</summary>
    public GameObject Picture => Ads.Screen.CurrentAd!.GameObject.Transform.Find("Column/Picture")!.GameObject;

    /// <summary>Accepts the first consent form through the pointer and waits for the network to be ready with every format loaded.</summary>
    public void AcceptConsent()
    {
        Until(() => ConsentForm != null, "the consent form appears");
        Tap(ConsentForm!.AcceptButton);
        WaitUntilLoaded();
    }

    /// <summary>Accepts the first consent form and waits only for the network to be ready (its loads may fail).</summary>
    public void AcceptConsentWithoutWaitingForAds()
    {
        Until(() => ConsentForm != null, "the consent form appears");
        Tap(ConsentForm!.AcceptButton);
        Until(() => Ads.AdsInitialized, "the network is ready");
    }

    public void WaitUntilLoaded() => Until(() => Ads.AdsInitialized && Ads.HasRewarded && Ads.HasInterstitial, "the network is ready with a video and an interstitial");

    /// <summary>Asks for a rewarded video as a screen does, and waits for it to be on screen.</summary>
    public RewardedAdView AskVideo(RewardPurpose purpose, Transform? source = null)
    {
        Ads.ShowRewardAds(purpose, source, wait: true);
        Until(() => Video != null, "the video is on screen");
        return Video!;
    }

    /// <summary>Plays the video on screen to its end and closes it with its button.</summary>
    public void WatchToTheEnd()
    {
        var video = Video!;
        Until(() => video.Earned, "the countdown reaches the end", video.Duration + 1);
        Tap(CloseButton);
        Frames(2);
    }

    // ---- records -------------------------------------------------------------------------------

    public IReadOnlyList<AnalyticsEvent> Events { get { lock (events) return events.ToArray(); } }
    public IReadOnlyList<string> EventNames => Events.Select(e => e.Name).ToArray();
    public void ClearEvents() { lock (events) events.Clear(); }

    public IReadOnlyList<LogEntry> Logs { get { lock (logs) return logs.ToArray(); } }
    public bool Logged(string text, LogLevel? level = null) => Logs.Any(l => l.Message.Contains(text, StringComparison.Ordinal) && (level == null || l.Level == level));
    public int CountLogged(string text) => Logs.Count(l => l.Message.Contains(text, StringComparison.Ordinal));

    public static string Unavailable => Localization.Get("REWARD_VIDEO_UNAVAILABLE");

    public void Dispose()
    {
        Analytics.Logged -= onEvent;
        Log.Written -= onLog;
        Engine.Platform.Browser.Launcher = null;
        GameFixture.ResetEngineServices();
        Prefs.Store = new MemoryPrefsStore();
        Application.PersistentDataPath = oldDataPath;
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Stand-ins for the screens that receive rewards, on one object of the test scene. Each is
/// "open" only when the test adds it (<see cref="Open{T}"/>); every call is recorded as "screen.call".
/// </summary>
sealed class Screens : Behaviour, IPopupHost
{
    public readonly List<string> Calls = new();

    public bool IsHomeScreen => true;
    public Transform PopupParent => Transform;

    public T Open<T>() where T : ScreenStandIn, new()
    {
        var child = new GameObject(typeof(T).Name);
        child.Transform.SetParent(Transform, false);
        var screen = child.AddComponent<T>();
        screen.Calls = Calls;
        return screen;
    }

    public void Close<T>() where T : ScreenStandIn
    {
        foreach (var s in GameObject.GetComponentsInChildren<T>(true)) GameObject.Destroy(s.GameObject);
    }
}

abstract class ScreenStandIn : Behaviour
{
    public List<string> Calls = null!;
    protected void Record(string call) => Calls.Add(call);
}

sealed class FreeVideoStandIn : ScreenStandIn, IFreeVideoRewards
{
    public void CompletedVideoAds() => Record("freevideo.CompletedVideoAds");
    public void IncreaseDiamondsVideoBonus() => Record("freevideo.IncreaseDiamondsVideoBonus");
}

sealed class BallListStandIn : ScreenStandIn, IBallListRewards
{
    public void UnlockBall() => Record("balls.UnlockBall");
}

sealed class ThemeListStandIn : ScreenStandIn, IThemeListRewards
{
    public void UnlockTheme() => Record("themes.UnlockTheme");
}

sealed class SongListStandIn : ScreenStandIn, ISongListRewards
{
    public void OpenSong(Transform source) => Record("songs.OpenSong(" + source.GameObject.Name + ")");
    public void PrepareShowFileSelector(float waitTime) => Record("songs.PrepareShowFileSelector(" + waitTime.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
}

sealed class LevelUiStandIn : ScreenStandIn, ILevelUiRewards
{
    public bool ContinueShown;
    public void UnlockedVideo() => Record("level.UnlockedVideo");
    public void X2DiamondFinish() => Record("level.X2DiamondFinish");
    public void HideContinue() => Record("level.HideContinue");
    public bool IsContinueShown => ContinueShown;
    public void CancelContinue() => Record("level.CancelContinue");
}

sealed class ShopStandIn : ScreenStandIn, IShopRewards
{
    public void IncreaseDiamondsVideoBonus() => Record("shop.IncreaseDiamondsVideoBonus");
}

/// <summary>A top bar: it hears the wallet's changes, as the real bars do.</summary>
sealed class TopBarStandIn : ScreenStandIn
{
    public Wallet? Wallet;
    Action<DiamondChange>? heard;

    protected override void Start()
    {
        Wallet = GameServices.Of(World.Current).Wallet;
        heard = c => Record($"topbar +{c.Amount} {c.Income} = {c.Balance}");
        Wallet.Changed += heard;
    }

    protected override void OnDestroy()
    {
        if (Wallet != null && heard != null) Wallet.Changed -= heard;
    }
}

sealed class OverlayStandIn : ScreenStandIn, ILoadingOverlay
{
    public bool Shown;
    public void ShowOverlay() { Shown = true; Record("overlay.Show"); }
    public void HideOverlay() { Shown = false; Record("overlay.Hide"); }
}

sealed class MenuMusicStandIn : ScreenStandIn, IMenuMusic
{
    public void StopMusic(bool replayGround) => Record($"menu.StopMusic({replayGround})");
    public void ResumeMusic() => Record("menu.ResumeMusic");
}
