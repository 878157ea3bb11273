using System.Collections;
using System.Security.Cryptography;
using Mirvane.Engine;

namespace Mirvane.Game.Services.Ads;

/// <summary>
/// The game's own ad network: house ads for its songs and themes, served by the content server
/// ("ads/manifest.json" and its pictures, over the same file:// or http(s) addresses as the songs).
/// It answers like a mobile ads SDK: every load asks the server again, so a server that went away
/// ends the load in an error. Its events are raised from its own routines, between frames.
/// </summary>
internal sealed class HouseAdNetwork : Behaviour, IAdSdk
{
    public const string BannerUnit = "house-banner", InterstitialUnit = "house-interstitial", RewardedUnit = "house-rewarded";
    public const string ManifestPath = "ads/manifest.json";
    public const long MaxManifestBytes = 256 * 1024, MaxPictureBytes = 4 * 1024 * 1024;

    /// <summary>Address of the manifest; empty = <see cref="ManifestPath"/> on the content server.</summary>
    public string manifestUrl = "";
    /// <summary>A fault to show whatever the manifest says (none = the manifest's own test mode).</summary>
    public AdTestMode testMode = AdTestMode.None;
    /// <summary>Seconds of real time a request to the content server may take.</summary>
    public float requestTimeout = 8f;

    readonly Dictionary<string, int> nextCreative = new(StringComparer.Ordinal);
    readonly Dictionary<string, (byte[] Hash, Texture2D Picture)> pictures = new(StringComparer.Ordinal);
    AdsScreen screen = null!;
    Action<bool> pauseGame = static _ => { };

    /// <summary>The receiver of the reports an ad layer sends by name (rewarded clicked, ended, failed to show).</summary>
    public IAdLayerEvents? Reports { get; set; }
    public bool EventsOnMainThread { get; private set; }
    public bool IsInitialized { get; private set; }
    /// <summary>The manifest of the latest successful request.</summary>
    public HouseAdManifest? Manifest { get; private set; }
    /// <summary>The last request's failure, if it failed.</summary>
    public AdError? LastError { get; private set; }

    public string ManifestAddress => manifestUrl.Length > 0 ? manifestUrl : ContentLocation.Resolve(ManifestPath);

    /// <summary>Connects the network to where it draws and to the game's pause (set by the ads manager before use).</summary>
    public void Attach(AdsScreen adsScreen, Action<bool> pause)
    {
        screen = adsScreen;
        pauseGame = pause;
        if (testMode == AdTestMode.None && World.Current.Services.Find<AdSourceOptions>() is { } options) testMode = options.TestMode;
    }

    public void RaiseEventsOnMainThread() => EventsOnMainThread = true;

    public void Initialize(Action completed) => StartCoroutine(InitializeRoutine(completed));

    // Like an SDK, initialisation completes even when the server cannot be reached: loads then fail one by one.
    IEnumerator InitializeRoutine(Action completed)
    {
        yield return FetchManifest((_, error) =>
        {
            if (error != null) Log.Warning($"[HouseAds] initialised without the manifest: {error}");
        });
        IsInitialized = true;
        Run(completed, "initialisation");
    }

    public AdRequest.Builder? NewRequestBuilder() => new();

    public void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd?, AdError?> result)
        => StartCoroutine(LoadFullScreen(AdFormat.Interstitial, unitId, (ad, error) => result(ad, error)));

    public void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> result)
        => StartCoroutine(LoadFullScreen(AdFormat.Rewarded, unitId, (ad, error) => result(ad, error)));

    public IBannerView CreateBanner(string unitId) => new HouseBannerView(this, unitId);

    IEnumerator LoadFullScreen(AdFormat format, string unitId, Action<HouseAd?, AdError?> result)
    {
        HouseAd? ad = null;
        AdError? error = null;
        yield return LoadCreative(format, unitId, (unit, creative, picture, mode, e) =>
        {
            error = e;
            if (e == null) ad = new HouseAd(this, unit!, creative!, picture!, mode);
        });
        LastError = error;
        Run(() => result(ad, error), format + " load result");
    }

    /// <summary>One ad request: the manifest, the unit, the test mode, the next creative and its picture.</summary>
    internal IEnumerator LoadCreative(AdFormat format, string unitId, Action<HouseAdUnit?, HouseCreative?, Texture2D?, AdTestMode, AdError?> done)
    {
        HouseAdManifest? manifest = null;
        AdError? error = null;
        yield return FetchManifest((m, e) => { manifest = m; error = e; });
        if (manifest == null)
        {
            done(null, null, null, testMode, error);
            yield break;
        }
        var mode = testMode != AdTestMode.None ? testMode : manifest.TestMode;
        var unit = manifest.Find(unitId);
        if (unit == null)
        {
            done(null, null, null, mode, new AdError(AdError.InvalidRequest, $"No ad unit '{unitId}'"));
            yield break;
        }
        if (unit.Format != format)
        {
            done(null, null, null, mode, new AdError(AdError.InvalidRequest, $"Ad unit '{unitId}' serves {unit.Format.ToString().ToLowerInvariant()} ads"));
            yield break;
        }
        if (mode == AdTestMode.LoadError)
        {
            done(null, null, null, mode, AdError.Internal("Load error (test mode)"));
            yield break;
        }
        if (mode == AdTestMode.NoFill || unit.Creatives.Count == 0)
        {
            done(null, null, null, mode, AdError.NothingToShow());
            yield break;
        }
        var creative = NextCreative(unit);
        Texture2D? picture = null;
        yield return FetchPicture(creative, (p, e) => { picture = p; error = e; });
        if (picture == null)
        {
            done(null, null, null, mode, error);
            yield break;
        }
        // A slow server: the ad is there, but only after the retry of a waiting rewarded request gave up.
        if (mode == AdTestMode.SlowLoad) yield return new WaitForSecondsRealtime(manifest.SlowLoadSeconds);
        done(unit, creative, picture, mode, null);
    }

    /// <summary>
    /// The unit's creatives in turn. With personalised ads allowed, a creative about a song the
    /// player has open already is passed over while one about a locked song is left.
    /// </summary>
    HouseCreative NextCreative(HouseAdUnit unit)
    {
        nextCreative.TryGetValue(unit.Id, out int at);
        int count = unit.Creatives.Count;
        int pick = at;
        if (Personalised() && IsSongOpen is { } isOpen)
            for (int i = 0; i < count; i++)
            {
                var c = unit.Creatives[(at + i) % count];
                if (c.Song == null || !isOpen(c.Song)) { pick = at + i; break; }
            }
        nextCreative[unit.Id] = pick + 1;
        return unit.Creatives[pick % count];
    }

    /// <summary>Whether the player allowed personalised ads (read from the consent side's stored answer).</summary>
    public Func<bool> Personalised { get; set; } = static () => HouseConsent.StoredChoices?.Personalised == true;

    /// <summary>Whether a song (by its id) is open for the player; set by the ads manager.</summary>
    public Func<string, bool>? IsSongOpen { get; set; }

    IEnumerator FetchManifest(Action<HouseAdManifest?, AdError?> done)
    {
        string url = ManifestAddress;
        var request = WebRequest.Get(url, MaxManifestBytes);
        request.Timeout = TimeSpan.FromSeconds(requestTimeout);
        yield return request.Send();
        if (!request.Succeeded)
        {
            done(null, AdError.Network($"Ad server unreachable: {request.Error}"));
            yield break;
        }
        var manifest = HouseAdManifest.Parse(request.Text, url, out var problem);
        if (manifest == null)
        {
            Log.Warning($"[HouseAds] {url}: {problem}");
            done(null, AdError.Internal("Ad manifest unreadable: " + problem));
            yield break;
        }
        Manifest = manifest;
        done(manifest, null);
    }

    // Pictures are fetched on every request (the server is asked each time) but decoded only when their bytes changed.
    IEnumerator FetchPicture(HouseCreative creative, Action<Texture2D?, AdError?> done)
    {
        var request = WebRequest.Get(creative.ImageUrl, MaxPictureBytes);
        request.Timeout = TimeSpan.FromSeconds(requestTimeout);
        yield return request.Send();
        if (!request.Succeeded)
        {
            done(null, AdError.Network($"Creative '{creative.Title}' unreachable: {request.Error}"));
            yield break;
        }
        var bytes = request.Bytes;
        var hash = SHA256.HashData(bytes);
        if (pictures.TryGetValue(creative.ImageUrl, out var cached) && cached.Hash.AsSpan().SequenceEqual(hash))
        {
            done(cached.Picture, null);
            yield break;
        }
        // Decoded on a worker: a big picture took whole frames of the main thread. The header's size is checked first.
        var decoding = Task.Run(() => Texture2D.FromFileBytes(bytes, creative.ImageUrl, PictureLimit.Ad));
        World.Current.TrackLocalWork(decoding);
        while (!decoding.IsCompleted) yield return null;
        var picture = decoding.Result;
        if (picture == null)
        {
            done(null, AdError.Internal($"Creative '{creative.Title}' has a damaged picture"));
            yield break;
        }
        pictures[creative.ImageUrl] = (hash, picture);
        done(picture, null);
    }

    /// <summary>Shows a loaded interstitial or rewarded video over everything, with the game paused.</summary>
    internal void ShowFullScreen(HouseAd ad, Action<AdReward>? rewardEarned)
    {
        if (screen.IsShowingFullScreen)
        {
            FailToShow(ad, new AdError(AdError.AlreadyShowing, "Another ad or form is on screen"));
            return;
        }
        if (ad.Mode == AdTestMode.ShowFailure)
        {
            FailToShow(ad, new AdError(AdError.ShowFailed, "The creative could not be shown (test mode)"));
            return;
        }
        pauseGame(true);
        string kind = ad.IsRewarded ? "rewarded video" : "interstitial";
        Log.Info($"[HouseAds] {kind} '{ad.Title}' on screen");
        var callbacks = new HouseAdCallbacks(
            Clicked: () => Clicked(ad),
            Ended: () => { if (ad.IsRewarded) Report(r => r.RewardedVideoAdEndedEvent()); },
            Closed: playedThrough =>
            {
                Log.Info($"[HouseAds] {kind} '{ad.Title}' closed" + (ad.IsRewarded ? playedThrough ? ": played through, reward earned" : ": skipped, no reward" : ""));
                pauseGame(false);
                if (ad.IsRewarded && playedThrough && rewardEarned != null)
                    Run(() => rewardEarned(new AdReward("video", 1)), "reward");
                ad.RaiseClosed();
            });
        if (ad.IsRewarded) screen.ShowRewarded(ad, callbacks);
        else screen.ShowInterstitial(ad, callbacks);
    }

    void FailToShow(HouseAd ad, AdError error)
    {
        Log.Info($"[HouseAds] '{ad.Title}' cannot be shown: {error}");
        Later(() =>
        {
            ad.RaiseFailedToShow(error);
            if (ad.IsRewarded) Report(r => r.RewardedVideoAdShowFailedEvent(error.ToString()));
        });
    }

    void Clicked(HouseAd ad)
    {
        Log.Info($"[HouseAds] '{ad.Title}' clicked");
        ad.RaiseClicked();
        if (ad.IsRewarded) Report(r => r.RewardedVideoClickedEvent());
        OpenClickThrough(ad.Creative);
    }

    /// <summary>Opens a creative's address in the browser (http(s) only: the browser refuses the rest and says so).</summary>
    internal static void OpenClickThrough(HouseCreative creative)
    {
        if (creative.ClickUrl == null)
        {
            Log.Info($"[HouseAds] '{creative.Title}' has no click address");
            return;
        }
        Browser.Open(creative.ClickUrl);
    }

    /// <summary>Runs <paramref name="action"/> on the next frame, as an SDK raises its events between frames.</summary>
    internal void Later(Action action) => StartCoroutine(NextFrame(action));

    static IEnumerator NextFrame(Action action)
    {
        yield return null;
        Run(action, "event");
    }

    internal AdsScreen Screen => screen;

    void Report(Action<IAdLayerEvents> report)
    {
        if (Reports is { } r) Run(() => report(r), "report");
    }

    static void Run(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"[HouseAds] {what} handler threw: {e}"); }
    }
}

/// <summary>The entry points of the ads manager that an ad layer reports to by name.</summary>
internal interface IAdLayerEvents
{
    void RewardedVideoAdRewardedEvent();
    void RewardedVideoAdSkipped();
    void RewardedVideoAdShowFailedEvent(string error);
    void RewardedVideoClickedEvent();
    void RewardedVideoAdEndedEvent();
    void InterstitialAdReadyEvent();
    void InterstitialAdClickedEvent();
    void InterstitialAdLoadFailedEvent(string error);
    void InterstitialAdClosedEvent();
}
