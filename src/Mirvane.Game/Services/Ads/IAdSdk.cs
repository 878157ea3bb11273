namespace Mirvane.Game.Services.Ads;

/// <summary>
/// The ad network as the ads manager uses it, shaped like a mobile ads SDK: initialise once with a
/// completion callback, load each format by unit id with a result that gives an ad or an error,
/// show, and events for closed, clicked and failed to show. Every callback runs on the main thread.
/// </summary>
internal interface IAdSdk
{
    /// <summary>Asks for every event on the main thread; called before <see cref="Initialize"/>.</summary>
    void RaiseEventsOnMainThread();

    /// <summary>Starts the network; <paramref name="completed"/> runs once it is ready to serve.</summary>
    void Initialize(Action completed);

    /// <summary>A request builder, or null when the network has none.</summary>
    AdRequest.Builder? NewRequestBuilder();

    void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd?, AdError?> result);

    void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> result);

    /// <summary>A standard-size banner view at the bottom of the screen, not loaded yet.</summary>
    IBannerView CreateBanner(string unitId);
}

/// <summary>A loaded full-screen ad. It is shown at most once; destroy it afterwards.</summary>
internal interface IFullScreenAd
{
    /// <summary>The ad was on screen and the player closed it.</summary>
    event Action? Closed;
    event Action? Clicked;
    event Action<AdError>? FailedToShow;

    string Title { get; }
    void Destroy();
}

internal interface IInterstitialAd : IFullScreenAd
{
    void Show();
}

/// <summary>What a rewarded video pays: the network's own amount and kind; the game pays by purpose instead.</summary>
internal readonly record struct AdReward(string Type, double Amount);

internal interface IRewardedAd : IFullScreenAd
{
    /// <summary>Shows the video; <paramref name="rewardEarned"/> runs only when it played to its end.</summary>
    void Show(Action<AdReward> rewardEarned);
}

/// <summary>A banner strip. It shows itself once loaded.</summary>
internal interface IBannerView
{
    event Action? Loaded;
    event Action<AdError>? LoadFailed;
    event Action? Clicked;

    BannerStatus Status { get; }
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}
