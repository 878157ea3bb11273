using System.Collections;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Level.Launch;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens.Shell;

/// <summary>
/// The boot flow behind the loading screen: checks that the content can be reached, preloads the
/// home screen, waits until the tuning values and the song catalogue are ready (at least
/// <see cref="loadingTime"/> on screen), shows progress, and then opens the home screen — or,
/// on the very first start, the current song's level (the tutorial).
/// </summary>
internal sealed class LoadingScript : Behaviour
{
    public const string HomeScene = "Home";

    /// <summary>Least seconds on the loading screen.</summary>
    public float loadingTime = 2f;
    public LoadingPresenter? presenter;
    /// <summary>Seconds without progress after which the retry button shows.</summary>
    public float networkTimeout = 8f;
    /// <summary>Seconds between reloads of the song configuration while the catalogue is not ready.</summary>
    public float reloadInterval = 5f;
    /// <summary>Seconds between questions to the content server while loading (the network may go).</summary>
    public float probeInterval = 2f;
    /// <summary>Builds the no-network popup under the given parent.</summary>
    public Func<Transform, LoadingPopupUI>? popupPrefab;
    /// <summary>The flow has left the loading screen.</summary>
    public bool moved;
    /// <summary>Real seconds since start when the current wait began, and of the last visible progress.</summary>
    public float startWaitTime, lastProgressTime, lastProgressValue;

    public GameServices Game { get; set; } = null!;

    readonly ContentServerProbe probe = new();
    AsyncOperation? async;
    Coroutine? flow, updater;
    LoadingPopupUI? popup;
    bool begun, firstStart;
    float lastProbeTime;

    /// <summary>This is the first start of the game (its level opens instead of the home screen).</summary>
    public bool IsFirstStart => firstStart;

    /// <summary>The no-network popup, while it is open.</summary>
    public LoadingPopupUI? NoNetworkPopup => popup.IsAlive() && !popup!.Used ? popup : null;

    static float Now => Time.UnscaledNow;

    protected override void Start()
    {
        Game.Settings.SetCurrentLocation(ScreenLocation.LOADING_GAME);
        startWaitTime = lastProgressTime = Now;
        lastProgressValue = 0f;
        // The loading screen is shown first: reading the song list and asking the server wait for the next frame.
        StartCoroutine(AfterFirstFrame());
    }

    IEnumerator AfterFirstFrame()
    {
        // A routine started in Start resumes once within its own frame already.
        int firstFrame = Time.FrameCount;
        while (Time.FrameCount == firstFrame) yield return null;
        AskServer();
        // The packaged or cached song list: with it the game plays even when the server does not answer.
        Game.Catalogue.LoadConfigData();
        if (begun) yield break;
        if (!HasNetwork())
        {
            ShowNoNetwork();
            yield break;
        }
        Begin();
    }

    /// <summary>Starts the loading flow again (after the network came back, say).</summary>
    public void StartLoading()
    {
        if (!begun)
        {
            Begin();
            return;
        }
        lastProgressTime = Now;
        StopCoroutine(flow);
        flow = StartCoroutine(LoadingFlow());
        if (updater is not { IsDone: false }) updater = StartCoroutine(ProgressUpdater());
    }

    void Begin()
    {
        begun = true;
        var settings = Game.Settings;
        firstStart = Game.Settings.IntroIsOn();
        if (firstStart)
        {
            settings.showFacebookLogin = false;
            settings.isTutorial = true;
        }
        else
        {
            async = SceneManager.LoadSceneAsync(HomeScene);
            async.AllowSceneActivation = false;
        }
        Game.Analytics.FireString("loading");
        startWaitTime = lastProgressTime = Now;
        flow = StartCoroutine(LoadingFlow());
        updater = StartCoroutine(ProgressUpdater());
    }

    /// <summary>Network, as the desktop knows it: the content server answers (or is still being asked), or a song list is here anyway.</summary>
    bool HasNetwork() => probe.State != ContentServerProbe.Answer.Unreachable || Game.Catalogue.songList.Count > 0;

    IEnumerator LoadingFlow()
    {
        var settings = Game.Settings;
        var catalogue = Game.Catalogue;
        while (true)
        {
            if (settings.gameloaded) yield break;
            bool ready = catalogue.IsAlive() && catalogue.IsReady();
            if (!HasNetwork())
            {
                ShowNoNetwork();
                yield break;
            }
            if (!probe.IsAsking && Now - lastProbeTime > probeInterval) AskServer();
            if (Now - lastProgressTime > networkTimeout) presenter?.ShowRetry(RetryLoading);
            if (ready && Now - startWaitTime > loadingTime) break;
            if (Now - startWaitTime > reloadInterval)
            {
                catalogue.LoadConfigData();
                startWaitTime = Now;
            }
            yield return null;
        }
        Leave();
    }

    void AskServer()
    {
        lastProbeTime = Now;
        probe.Start(ContentLocation.BaseUrl);
    }

    void RetryLoading()
    {
        presenter?.HideRetry();
        lastProgressTime = Now;
        Game.Catalogue.LoadConfigData();
    }

    IEnumerator ProgressUpdater()
    {
        var settings = Game.Settings;
        // Started from Start, a routine runs again in the same frame: one step a frame, from the next pass on.
        yield return null;
        while (!settings.gameloaded)
        {
            float p = Progress();
            presenter?.UpdateProgress(p);
            if (p > lastProgressValue + 0.001f)
            {
                lastProgressValue = p;
                lastProgressTime = Now;
                presenter?.HideRetry();
            }
            yield return null;
        }
    }

    /// <summary>0.6 for the catalogue, 0.4 for the home screen's preload (done at once when there is none to make: the first start).</summary>
    public float Progress()
    {
        float home = async != null ? Math.Clamp(async.Progress / 0.9f, 0f, 1f) : firstStart ? 1f : 0f;
        return Math.Clamp(Math.Clamp(CatalogueProgress(), 0f, 1f) * 0.6f + home * 0.4f, 0f, 1f);
    }

    /// <summary>Half for the tuning values, half for a song list.</summary>
    float CatalogueProgress()
    {
        var catalogue = Game.Catalogue;
        if (!catalogue.IsAlive()) return 0f;
        return (Game.Tuning.loaded ? 0.5f : 0f) + (catalogue.songList.Count > 0 ? 0.5f : 0f);
    }

    void Leave()
    {
        var settings = Game.Settings;
        settings.MarkGameLoaded();
        moved = true;
        Game.Analytics.ABTest();
        var song = firstStart ? Game.Progress.GetCurrentSong() : null;
        if (song != null)
        {
            Game.Analytics.FireEvent(GameEvent.First_Open_Game);
            Game.Attribution.TrackEvent(InstallAttribution.KEY.firstopen);
            Game.Progress.SetSelectedThemeBySong(song.path, false);
            Game.LevelStarts.Launch(new LevelRequest(song.path) { Kind = LaunchKind.FirstStart });
            Game.Analytics.FireString("StartTheme_" + Game.Progress.GetSelectedTheme(song.path));
            Game.Settings.SetIntroOff();
            Game.Settings.ScheduleNotification();
            return;
        }
        if (firstStart) Log.Warning("[LoadingScript] no current song for the first level; showing the home screen");
        SceneFader.Of(World.Current)?.SkipNextFadeIn();
        if (async != null) async.AllowSceneActivation = true;
        else SceneManager.LoadScene(HomeScene);
    }

    void ShowNoNetwork()
    {
        if (NoNetworkPopup != null || popupPrefab == null) return;
        var parent = presenter?.GetComponentInParent<Canvas>()?.Transform ?? GameObject.FindObjectOfType<Canvas>()?.Transform;
        if (parent == null)
        {
            Log.Error("[LoadingScript] no canvas for the no-network popup");
            return;
        }
        string message = Localization.HasKey("NO_INTERNET") ? Localization.Get("NO_INTERNET") : "Internet connection is required to play this game.";
        popup = popupPrefab(parent);
        popup.Setup(message, RetryNetwork, Application.Quit);
    }

    /// <summary>"Retry" of the no-network popup: ask the server again; load on when it answers, else the popup again.</summary>
    void RetryNetwork()
    {
        AskServer();
        StartCoroutine(AwaitNetwork());
    }

    IEnumerator AwaitNetwork()
    {
        while (probe.IsAsking) yield return null;
        if (HasNetwork()) StartLoading();
        else ShowNoNetwork();
    }
}
