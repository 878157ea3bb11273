using System.Collections;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Level;

namespace Mirvane.Game.Services.Ads;

/// <summary>
/// The one place where the game asks for ads (AdsManager). It runs the consent step on the first
/// start, initialises the ad network, keeps one banner, one interstitial and one rewarded video
/// loaded, spaces interstitials in game time, and hands each paid rewarded video to the screen
/// that handles its purpose. It lives for the whole run (the root's <c>Ads</c>); its network is
/// the house-ad network of the content server unless another is set before it wakes.
/// </summary>
internal sealed partial class AdsManager : GameService, IAds, IAdLayerEvents
{
    /// <summary>Preference: 1 once the first consent step ended, whatever its outcome; never cleared.</summary>
    public const string UmpShownOnceKey = "ump_shown_once";
    /// <summary>Seconds of game time a waiting rewarded request gives a load, and a request before consent waits.</summary>
    public const float RetrySeconds = 3f, ConsentWaitSeconds = 1.5f;
    /// <summary>Seconds after start when the first preload runs.</summary>
    public const float PreloadDelay = 1f;

    /// <summary>A consent panel of the scene (optional): hidden at start and after <see cref="PER"/> or <see cref="RAN"/>.</summary>
    public GameObject? GDPR;
    /// <summary>The privacy policy page; null = "privacy/index.html" on the content server, empty = not set.</summary>
    public string? privacyPolicyUrl;
    /// <summary>Purpose of the latest rewarded-video request.</summary>
    public RewardPurpose rewardType = RewardPurpose.SKIPABLE;
    /// <summary>Purpose given to the latest <see cref="ShowInterstitialVideo"/>.</summary>
    public RewardPurpose interstitialType = RewardPurpose.SKIPABLE_ENDGAME;
    /// <summary>The list item that asked for the latest rewarded video.</summary>
    public Transform? source;
    /// <summary>Game time (seconds) from which interstitial spacing counts.</summary>
    public float adsTime;
    /// <summary>Cleared by the first <see cref="ShowInterstitialVideo"/>.</summary>
    public bool isFirst = true;
    /// <summary>Banners may be loaded, shown and hidden.</summary>
    public bool allowBanner = true;
    /// <summary>Ad unit ids; an empty one switches its format off.</summary>
    public string bannerId = HouseAdNetwork.BannerUnit, interstitialId = HouseAdNetwork.InterstitialUnit, rewardedId = HouseAdNetwork.RewardedUnit;

    IBannerView? _banner;
    IInterstitialAd? _interstitial;
    IRewardedAd? _rewarded;
    bool _adsInitialized;
    bool _consentResolved;

    bool owned, adsMayBeRequested, interstitialLoading, rewardedLoading, noAdsSeen, musicPausedByAd;
    Coroutine? rewardWait;

    /// <summary>The ad network (set before the manager wakes to use another; else the house network).</summary>
    public IAdSdk? Sdk { get; set; }
    /// <summary>The consent side (set before the manager wakes to use another; else the house consent).</summary>
    public IConsentSdk? Consent { get; set; }
    /// <summary>Where the house ads and the consent form draw.</summary>
    public AdsScreen Screen { get; private set; } = null!;

    public bool ConsentResolved => _consentResolved;
    public bool AdsInitialized => _adsInitialized;
    public bool HasRewarded => _rewarded != null;
    public bool HasInterstitial => _interstitial != null;
    /// <summary>The banner view of the latest load (whatever <see cref="GetBannerStatus"/> answers).</summary>
    public IBannerView? Banner => _banner;

    // ---- lifecycle ---------------------------------------------------------------------

    protected override void Awake()
    {
        if (!IsRootsOwn()) return;
        owned = true;
        Screen = GetComponent<AdsScreen>() ?? GameObject.AddComponent<AdsScreen>();
        if (Sdk == null)
        {
            var network = GetComponent<HouseAdNetwork>() ?? GameObject.AddComponent<HouseAdNetwork>();
            network.Attach(Screen, ToggleGameActivities);
            network.Reports = this;
            network.IsSongOpen = IsSongOpen;
            Sdk = network;
        }
        if (Consent == null)
        {
            var consent = GetComponent<HouseConsent>() ?? GameObject.AddComponent<HouseConsent>();
            consent.Attach(Screen, OpenPrivacyPolicyPage);
            Consent = consent;
        }
        // No interstitial within AdsTime seconds of start.
        adsTime = Now;
        noAdsSeen = NoAdsBought;
    }

    protected override void Start()
    {
        if (!owned) return;
        if (GDPR.IsAlive()) GDPR!.SetActive(false);
        if (Game.Settings.ConsentStepDone)
        {
            _consentResolved = true;
            adsMayBeRequested = true;
            InitializeSdk();
        }
        else RunConsentStep();
        StartCoroutine(Preload(PreloadDelay, firstLoad: true));
    }

    protected override void Update()
    {
        if (!owned) return;
        // Bought mid-run: the banner goes at once, as it would not come back at the next start.
        bool noAds = NoAdsBought;
        if (noAds && !noAdsSeen && _banner != null)
        {
            _banner.Destroy();
            _banner = null;
        }
        noAdsSeen = noAds;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!owned || paused) return;
        adsTime = Now;
        // Coming back from the background plays the music on; an ad still on screen holds it.
        if (Screen.CurrentAd != null) StartCoroutine(HoldMusicAfterResume());
    }

    IEnumerator HoldMusicAfterResume()
    {
        yield return null;
        if (Screen.CurrentAd != null) PauseMusic();
    }

    protected override void OnDestroy()
    {
        if (!owned) return;
        _banner?.Destroy();
        _interstitial?.Destroy();
        _rewarded?.Destroy();
        _banner = null;
        _interstitial = null;
        _rewarded = null;
    }

    // The root's own manager stays; a copy (a second boot, one made without a root) removes itself.
    // Open by the player's progress, else by the catalogue's own state of the song.
    bool IsSongOpen(string id)
    {
        string def = Game.Catalogue.songList.TryGetValue(id, out var song) ? song.type : nameof(SongType.LOCK);
        return Game.Progress.GetSongType(id, def) == SongType.OPEN;
    }

    // A root whose ads are another kind (NoAds) owns no AdsManager: every one made is a copy.
    bool IsRootsOwn() => this.StaysAsRootsOwn(root => (root.Ads as AdsManager)!);

    // ---- consent -----------------------------------------------------------------------

    void RunConsentStep()
    {
        try { Consent!.RequestConsentInfoUpdate(new ConsentRequestParameters(TagForUnderAgeOfConsent: false), OnConsentInfoUpdated); }
        catch (Exception e) { OnConsentInfoUpdated(new ConsentError(e.Message)); }
    }

    void OnConsentInfoUpdated(ConsentError? error)
    {
        if (error != null)
        {
            Log.Warning($"[GDPR] Update consent failed: {error}");
            ProceedAfterConsent();
            return;
        }
        if (Consent!.Status == ConsentStatus.Required && !Game.Settings.ConsentStepDone && ConsentFormAvailable())
        {
            try { Consent.LoadConsentForm(OnConsentFormLoaded); }
            catch (Exception e) { OnConsentFormLoaded(null, new ConsentError(e.Message)); }
        }
        else ProceedAfterConsent();
    }

    void OnConsentFormLoaded(IConsentForm? form, ConsentError? error)
    {
        if (form == null || error != null)
        {
            Log.Warning($"[GDPR] Load form failed: {error}");
            ProceedAfterConsent();
            return;
        }
        try
        {
            form.Show(dismissError =>
            {
                if (dismissError != null) Log.Warning($"[GDPR] Show consent form failed: {dismissError}");
                ProceedAfterConsent();
            });
        }
        catch (Exception e)
        {
            Log.Warning($"[GDPR] Show consent form failed: {e.Message}");
            ProceedAfterConsent();
        }
    }

    // The SDK's form-available query where it has one, else its form status; a failing query is a no.
    bool ConsentFormAvailable()
    {
        try
        {
            if (Consent!.IsConsentFormAvailable() is { } available) return available;
            return string.Equals(Consent.FormStatus, "Available", StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception)
        {
            return false;
        }
    }

    void ProceedAfterConsent()
    {
        if (_consentResolved) return;
        _consentResolved = true;
        Game.Settings.MarkConsentStepDone();
        adsMayBeRequested = CanRequestAds();
        if (adsMayBeRequested) InitializeSdk();
        else Log.Info("[GDPR] Consent tidak mengizinkan request ads. Iklan tidak akan dimuat.");
    }

    // An SDK that cannot tell, or whose query fails, lets ads be requested.
    bool CanRequestAds()
    {
        try { return Consent!.CanRequestAds() ?? true; }
        catch (Exception) { return true; }
    }

    // ---- initialisation and preloading ---------------------------------------------------

    /// <summary>Initialises the network once; a call before the first one completed asks the network again.</summary>
    void InitializeSdk()
    {
        if (_adsInitialized) return;
        try
        {
            Sdk!.RaiseEventsOnMainThread();
            Sdk.Initialize(OnSdkInitialized);
        }
        catch (Exception e)
        {
            Log.Error($"[Ads] initialising the ad network failed: {e.Message}");
        }
    }

    void OnSdkInitialized()
    {
        if (!this.IsAlive()) return;
        _adsInitialized = true;
        Log.Info("[Ads] AdMob initialized");
        LoadInterstitial();
        LoadRewarded();
        if (allowBanner) LoadBanner();
    }

    IEnumerator Preload(float delay, bool firstLoad)
    {
        if (NoAdsBought) yield break;
        if (delay > 0f) yield return new WaitForSeconds(delay);
        if (!firstLoad || !_consentResolved || !adsMayBeRequested) yield break;
        if (allowBanner) LoadBanner();
        LoadInterstitial();
        LoadRewarded();
    }

    AdRequest NewRequest()
    {
        try { return Sdk!.NewRequestBuilder()?.Build() ?? AdRequest.Plain(); }
        catch (Exception) { return AdRequest.Plain(); }
    }

    // ---- shared helpers ------------------------------------------------------------------

    /// <summary>Game time in seconds (stands still while the time scale is 0).</summary>
    static float Now => Time.Now;

    bool NoAdsBought => Game.Settings.isNoAds;

    /// <summary>The least seconds of game time between two interstitials.</summary>
    float SpacingSeconds => Game.Tuning.AdsTime;

    static T? FindOpen<T>() where T : class => GameObject.FindObjectOfType<T>();

    void ShowMessage(string text) => Game.Screens.ShowMessage(text);

    void ShowUnavailable() => ShowMessage(Localization.Get("REWARD_VIDEO_UNAVAILABLE"));

    void ShowOverlay() => FindOpen<ILoadingOverlay>()?.ShowOverlay();

    void HideOverlay() => FindOpen<ILoadingOverlay>()?.HideOverlay();

    static void Guard(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"[Ads] {what} failed: {e}"); }
    }
}
