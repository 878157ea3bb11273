/*
 * Checks the ads manager's lifetime against a counting ad network, and a rewarded continue against
 * the house ads in a played level. The counting network holds back its answers: initialisation
 * ends at CompleteInitialisation and loads end at DeliverAll, so a test can act in the time
 * between. Loads are counted when asked for, while ads come into being on delivery.
 */
using Xunit;
using Mirvane.Engine;
using Mirvane.Game.Level;
using Mirvane.Game.Services;
using Mirvane.Game.Services.Ads;
using Mirvane.Game.Tests.Level;

namespace Mirvane.Game.Tests.Services.Ads;

/// <summary>The one ads manager: a copy removes itself, initialisation runs once, what it holds goes with it, and a paid continue continues the run.</summary>
public sealed class AdsManagerLifecycleTests
{
    [Fact]
    public void A_second_ads_manager_removes_itself_and_the_roots_one_stays()
    {
        using var w = new AdsWorld();
        var copy = new GameObject("AdsManager copy").AddComponent<AdsManager>();
        w.Frames(2);
        Assert.False(copy.IsAlive());
        Assert.True(w.Ads.IsAlive());
        Assert.Same(w.Ads, w.Game.Ads);
    }

    [Fact]
    public void Initialisation_completes_once_though_a_request_before_its_end_asks_the_network_again()
    {
        var sdk = new CountingSdk();
        using var w = new AdsWorld(consentGiven: true, sdk: sdk);
        // With consent given, start-up has asked the network once; it has not answered yet.
        Assert.Equal(1, sdk.Initializations);
        Assert.True(sdk.MainThreadAsked);
        w.Ads.ShowRewardAds(RewardPurpose.X2DIAMOND);
        w.Ads.ShowInterstitial();
        // Both requests came before the answer and each asked again: 1 + 1 + 1 = 3.
        Assert.Equal(3, sdk.Initializations);

        sdk.CompleteInitialisation();
        Assert.True(w.Ads.AdsInitialized);
        // All three held callbacks ran and each wrote its line, yet the load counts below stay at
        // one per format.
        Assert.Equal(3, w.CountLogged("[Ads] AdMob initialized"));
        w.Ads.ShowRewardAds(RewardPurpose.X2DIAMOND);
        w.Ads.ShowInterstitial();
        // Once initialised, further requests no longer ask the network to initialise.
        Assert.Equal(3, sdk.Initializations);
        // One load per format at a time, however often initialisation completed.
        Assert.Equal(1, sdk.Loads["rewarded"]);
        // Nothing has been delivered, so these loads are still under way, and the requests just
        // made must not start a second one.
        Assert.Equal(1, sdk.Loads["interstitial"]);
    }

    [Fact]
    public void The_manager_destroys_the_ads_it_holds_when_it_goes()
    {
        var sdk = new CountingSdk();
        using var w = new AdsWorld(consentGiven: true, sdk: sdk);
        sdk.CompleteInitialisation();
        sdk.DeliverAll();
        // Makes sure there is something to destroy: the check over the ads made would also pass on
        // an empty list.
        Assert.True(w.Ads.HasRewarded && w.Ads.HasInterstitial);
        GameObject.Destroy(w.Ads.GameObject);
        // The destruction is given a frame to take effect before the ads are checked.
        w.Frames(1);
        Assert.All(sdk.Made, ad => Assert.True(ad.Destroyed, ad.Kind));
    }

    [Fact]
    public void A_rewarded_continue_continues_the_run_and_is_reported_as_paid_by_video()
    {
        var events = new List<AnalyticsEvent>();
        // Kept in a variable so the finally block removes the same delegate. The event is static
        // and would otherwise go on calling it after the test.
        Action<AnalyticsEvent> onEvent = e => { lock (events) events.Add(e); };
        Analytics.Logged += onEvent;
        try
        {
            var w = new LevelTestWorld(withHud: true, seconds: 40f, houseAds: true);
            var ads = (AdsManager)w.Game.Ads;
            // The first start's consent form covers the level; the player accepts it with Enter (a tap would also start the run).
            Assert.True(w.Host.RunUntil(() => ads.Screen.CurrentConsentForm != null, 300));
            w.Host.PressKey(Key.Enter);
            Assert.True(w.Host.RunUntil(() => ads.HasRewarded, 300));
            Assert.Null(ads.Screen.CurrentConsentForm);
            // Accepting the form with the key must not have started the run.
            Assert.NotEqual(RunState.LIVE, w.Controller.State);

            var pilot = new Mirvane.Game.Level.Autoplay.AutoplayPilot();
            Assert.True(w.AutoplayUntil(() => w.Run.Score.Points >= 12, 20, pilot));
            // The pilot has stopped steering. Holding the pointer and dragging it sideways from
            // 270 to 540 takes the ball off its course, so that the run ends.
            w.Host.PointerDown(new System.Numerics.Vector2(270, 700));
            w.Host.Step(1);
            w.Host.PointerMove(new System.Numerics.Vector2(540, 700));
            Assert.True(w.StepUntilDead(5));
            w.Host.PointerUp();
            w.Host.RunSeconds(2.2);
            Assert.Contains("continue", w.Hud!.Calls);

            ads.ShowRewardAds(RewardPurpose.CONTINUE);
            // The ad is closed only after the reward is earned, as it is the earned reward that
            // pays for the continue.
            Assert.True(w.Host.RunUntil(() => ads.Screen.CurrentAd is RewardedAdView { Earned: true }, 15 * 60));
            w.Host.Step(1);
            var close = ads.Screen.CurrentAd!.GameObject.Transform.Find("Column/Close")!.GetComponent<RectTransform>()!.ScreenRect.Center;
            w.Host.Tap(close);

            Assert.Equal(1, w.Controller.ContinueCount);
            Assert.True(w.Hud.IsGameUiShown);
            var revival = Assert.Single(events, e => e.Name == "song_revival");
            Assert.Equal("RewardVideo", revival["revival_cost"]);
        }
        finally
        {
            Analytics.Logged -= onEvent;
        }
    }
}

/// <summary>An ad network that counts what it is asked and answers only when the test says so.</summary>
sealed class CountingSdk : IAdSdk
{
    /// <summary>
    /// Completion callbacks, one for each Initialize call, held until the test completes them.
    /// </summary>
    readonly List<Action> initialised = new();
    readonly List<Action> pending = new();
    /// <summary>
    /// Seeded with zeros, because incrementing or reading a missing key would throw.
    /// </summary>
    public readonly Dictionary<string, int> Loads = new() { ["rewarded"] = 0, ["interstitial"] = 0, ["banner"] = 0 };
    public readonly List<FakeAd> Made = new();
    public int Initializations;
    public bool MainThreadAsked;

    public void RaiseEventsOnMainThread() => MainThreadAsked = true;

    public void Initialize(Action completed)
    {
        // Enforces an order on the manager: it must ask for events on the main thread before it
        // initialises.
        Assert.True(MainThreadAsked);
        Initializations++;
        initialised.Add(completed);
    }

    public void CompleteInitialisation()
    {
        foreach (var c in initialised) c();
        initialised.Clear();
    }

    /// <summary>
    /// The load methods here never read their request, so no builder is needed.
    /// </summary>
    public AdRequest.Builder? NewRequestBuilder() => null;

    public void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd?, AdError?> result)
    {
        Loads["interstitial"]++;
        // The ad is made when this runs, not when the load is asked for, so Made stays empty until
        // delivery.
        pending.Add(() => result(Make("interstitial"), null));
    }

    public void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> result)
    {
        Loads["rewarded"]++;
        pending.Add(() => result(Make("rewarded"), null));
    }

    /// <summary>
    /// Banners are handed over at once and are not added to Made, so the check on destroyed ads
    /// does not cover them.
    /// </summary>
    public IBannerView CreateBanner(string unitId)
    {
        Loads["banner"]++;
        return new FakeBanner();
    }

    public void DeliverAll()
    {
        // Copied and cleared first, so a load asked for from within a result callback waits for
        // the next delivery instead of changing the list being walked.
        var now = pending.ToArray();
        pending.Clear();
        foreach (var p in now) p();
    }

    FakeAd Make(string kind)
    {
        var ad = new FakeAd(kind);
        Made.Add(ad);
        return ad;
    }

    /// <summary>
    /// One class serves both formats. Showing it does nothing, so it never closes or pays a reward;
    /// the continue test uses house ads for that.
    /// </summary>
    public sealed class FakeAd(string kind) : IInterstitialAd, IRewardedAd
    {
        public string Kind => kind;
        public bool Destroyed;
#pragma warning disable CS0067 // events a fake never raises
        public event Action? Closed;
        public event Action? Clicked;
        public event Action<AdError>? FailedToShow;
#pragma warning restore CS0067
        public string Title => kind;
        public void Show() { }
        public void Show(Action<AdReward> rewardEarned) { }
        public void Destroy() => Destroyed = true;
    }

    sealed class FakeBanner : IBannerView
    {
#pragma warning disable CS0067
        public event Action? Loaded;
        public event Action<AdError>? LoadFailed;
        public event Action? Clicked;
#pragma warning restore CS0067
        /// <summary>
        /// Changes only through Show and Hide. Loading does nothing, so a banner that was never
        /// shown or hidden stays LOADING.
        /// </summary>
        public BannerStatus Status { get; private set; } = BannerStatus.LOADING;
        public void LoadAd(AdRequest request) { }
        public void Show() => Status = BannerStatus.SHOWED;
        public void Hide() => Status = BannerStatus.HIDE;
        public void Destroy() { }
    }
}
