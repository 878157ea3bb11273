using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Level.Launch;
using Mirvane.Game.Audio;
using Mirvane.Game.Content;
using Mirvane.Game.Level;
using Mirvane.Game.Level.Autoplay;
using Mirvane.Game.Scenes;
using Mirvane.Game.Screens.Level;
using Mirvane.Game.Services;
using Mirvane.Game.Services.Ads;
using Mirvane.Game.Tests.Level;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Level;

/// <summary>
/// The ads side for tests: says whether a video is there and, when the test says the video ran to
/// its end, pays it through the game's reward dispatch, as the ads manager does.
/// </summary>
sealed class FakeAds : IAds
{
    public bool VideoAvailable = true;
    public readonly List<string> Asked = new();
    public int Interstitials, InterstitialsAtOnce;
    /// <summary>The root whose screens the dispatch pays (set by the world).</summary>
    public GameServices Game = null!;
    RewardPurpose? pending;
    Transform? pendingSource;

    public void RequestInterstitialVideo() => Interstitials++;

    public void ShowInterstitial() => InterstitialsAtOnce++;

    public bool ShowRewardAds(RewardPurpose purpose, Transform? source = null, bool wait = true)
    {
        if (!VideoAvailable) return false;
        Asked.Add(purpose.ToString());
        pending = purpose;
        pendingSource = source;
        return true;
    }

    /// <summary>The video ran to its end: the reward is paid.</summary>
    public void Finish()
    {
        if (pending is not { } purpose) return;
        pending = null;
        RewardDispatch.Pay(Game, purpose, pendingSource);
    }

    public void ShowInterstitialVideo(RewardPurpose purpose) => InterstitialsAtOnce++;
    public void ShowBanner() { }
    public void HideBanner() { }
    public BannerStatus GetBannerStatus() => BannerStatus.FAILED;
    public void OpenPrivacyOptions() { }
    public void OpenPrivacyPolicyURL() { }
    public bool IsShowingFullScreen { get; set; }
    public bool HandleBackKey() => false;
    public void ToggleGameActivities(bool isPause) { }
}

/// <summary>
/// A headless level with its real overlay: a silent song in the real music player (manual audio
/// output), the themed scene or the plain level, preferences in memory, and the ads of
/// <see cref="FakeAds"/>. Buttons are pressed through the pointer, keys through the host.
/// </summary>
sealed class OverlayWorld
{
    public readonly HeadlessHost Host;
    public readonly GameServices Game;
    public readonly MusicPlayer Music;
    public readonly Song Song;
    public readonly FakeAds Ads = new();

    public OverlayWorld(int fps = 60, float bpm = 120f, float startTime = 1.0f, float seconds = 30f, string tuning = "{}",
        int bestScore = 0, int bestStars = 0, int diamonds = 15, bool themed = true, int theme = 1, int seed = 1,
        int width = 540, int height = 960, Action<GameServices>? beforeLoad = null, bool tutorial = false, bool noAds = false,
        string songType = "OPEN", ILevelStarter? levelStarts = null, string? houseAdsManifest = null, bool achievements = false,
        Mirvane.Game.Level.Replays.Replay? playback = null, bool? rows = null, bool challenge = false)
    {
        Host = new HeadlessHost(fps, seed, width, height);
        Prefs.Store = new MemoryPrefsStore();
        RemoteSettings.Reset();
        Assert.True(RemoteSettings.Apply(tuning, out var error), error);
        Prefs.SetInt("diamonds", diamonds);
        if (noAds) Prefs.SetInt("noads", 1);
        // With a house-ads manifest the game's own ads manager serves it, as a later start (consent given).
        if (houseAdsManifest != null) Prefs.SetInt(AdsManager.UmpShownOnceKey, 1);
        Game = GameServices.Create(Host.World, new GameServicesOptions
        {
            FetchRemoteSettings = false,
            Ads = houseAdsManifest == null ? Ads : null,
            LevelStarts = levelStarts,
            Configure = obj =>
            {
                // Achievement records only where a test asks for them: their popups would cover the result the others drive.
                if (obj.GetComponent<Mirvane.Game.Economy.Achievements>() is { } records) records.defaultRecords = achievements;
                if (houseAdsManifest == null || obj.GetComponent<AdsManager>() == null) return;
                obj.AddComponent<HouseAdNetwork>().manifestUrl = houseAdsManifest;
                obj.AddComponent<HouseConsent>().manifestUrl = houseAdsManifest;
            },
        });
        Ads.Game = Game;
        Game.Tuning.HandleRemoteUpdate();
        Song = new Song("test.mp3", "Test Song", bpm, startTime, 0, songType, 1);
        Prefs.SetInt("bestscore" + Song.path, bestScore);
        Prefs.SetInt("beststars" + Song.path, bestStars);
        var setup = new RunSetup { Song = Song, Theme = theme, IsTutorial = tutorial, Playback = playback, NewChallenge = rows ?? challenge, ChallengeMode = challenge };
        Music = Game.Music;
        var clip = new AudioClip("silence", new float[(int)(seconds * 8000)], 1, 8000);
        Host.Step(1); // the managers wake
        Music.MusicSource!.Clip = clip;
        Music.isReady = true;
        Music.musicLength = clip.Length;
        Game.Catalogue.songList = new Dictionary<string, Song>(StringComparer.Ordinal) { [Song.path] = Song };
        beforeLoad?.Invoke(Game);
        if (themed)
        {
            LevelScenes.Register(Game, (_, _, run) => LevelOverlay.Attach(run), (_, _) => setup);
            Host.LoadScene("Theme" + theme);
        }
        else
        {
            PlainLevel.Register(Game, setup: _ => setup, afterBuild: run => LevelOverlay.Attach(run));
            Host.LoadScene("PlainLevel");
        }
        Host.Step(1);
    }

    public LevelRun Run => Game.CurrentRun!;
    public RunController Controller => Run.Controller;
    public LevelOverlay Overlay => (LevelOverlay)Run.Overlay!;
    public TopBar TopBar => Overlay.TopBar;
    public ResultScreen Result => Overlay.Result;
    public ContinueOffer Offer => Overlay.Continue;
    public PausePanel Pause => Overlay.Pause;

    /// <summary>Keys of the sound effects played from now on.</summary>
    public List<string> RecordSounds()
    {
        var keys = new List<string>();
        Game.Sounds.Played += keys.Add;
        return keys;
    }

    /// <summary>Taps the middle of the screen (the first tap starts the run).</summary>
    public void Tap() => Host.Tap(new Vector2(Screen.Width / 2f, Screen.Height * 0.7f));

    /// <summary>Lifts a finger still down (the pilot's), then presses and releases the pointer over a shown button's middle.</summary>
    public void Press(GameObject button)
    {
        Assert.True(button.ActiveInHierarchy, button.Name + " is not shown");
        if (Input.PointerHeld)
        {
            Host.PointerUp();
            Host.Step(1);
        }
        var rect = (button.GetComponent<Engine.UI.Button>() ?? button.GetComponentInChildren<Engine.UI.Button>())!.GetComponent<RectTransform>()!.ScreenRect;
        Host.Tap(new Vector2(rect.x + rect.width / 2f, rect.y + rect.height / 2f));
    }

    /// <summary>The button of that name under <paramref name="root"/>, shown or not.</summary>
    public static GameObject Find(Component root, string name)
    {
        foreach (var b in root.GameObject.GetComponentsInChildren<Engine.UI.Button>(true))
            if (b.GameObject.Name == name || b.Transform.Parent?.GameObject.Name == name) return b.GameObject;
        throw new InvalidOperationException("no button " + name);
    }

    /// <summary>Presses a key for one frame and lets it and the next frame (the key up) run.</summary>
    public void Key(Engine.Input.Key key)
    {
        Host.PressKey(key);
        Host.Step(2);
    }

    /// <summary>Plays with the pilot until the condition holds; false when it did not within the seconds.</summary>
    public bool AutoplayUntil(Func<bool> condition, double seconds, AutoplayPilot pilot)
        => LevelTestWorld.AutoplayUntil(Host, () => Run, condition, seconds, pilot);

    /// <summary>Plays with the pilot up to <paramref name="score"/>, then drags far to a side: the ball misses.</summary>
    public void PlayThenMiss(int score, AutoplayPilot? pilot = null)
    {
        pilot ??= new AutoplayPilot();
        Assert.True(AutoplayUntil(() => Run.Score.Points >= score, 120, pilot), "the pilot did not reach " + score);
        Host.PointerDown(new Vector2(Screen.Width / 2f, Screen.Height * 0.7f));
        Host.Step(1);
        Host.PointerMove(new Vector2(Screen.Width, Screen.Height * 0.7f));
        Assert.True(Host.RunUntil(() => Controller.State != RunState.LIVE, 600), "the ball did not miss");
        Host.PointerUp();
        Host.Step(1);
    }

    /// <summary>Steps until the continue offer or the result is up (the 2 s after a miss).</summary>
    public void WaitForRunEnd() => Assert.True(Host.RunUntil(() => Offer.IsShown || Result.IsShown, 400), "neither the offer nor the result came");
}
