/*
 * Carries one loaded creative to the screen and passes what happens there to its subscribers. Both
 * Show overloads meet in Present, which hands the ad to the network or reports a failure; the
 * network then calls the Raise methods.
 */
using Mirvane.Engine;

namespace Mirvane.Game.Services.Ads;

/// <summary>A loaded house interstitial or rewarded video: its creative, its picture and the unit's rules. Shown at most once.</summary>
internal sealed class HouseAd : IInterstitialAd, IRewardedAd
{
    readonly HouseAdNetwork network;

    public HouseAd(HouseAdNetwork network, HouseAdUnit unit, HouseCreative creative, Texture2D picture, AdTestMode mode)
    {
        this.network = network;
        Unit = unit;
        Creative = creative;
        Picture = picture;
        Mode = mode;
    }

    public event Action? Closed;
    public event Action? Clicked;
    public event Action<AdError>? FailedToShow;

    public HouseAdUnit Unit { get; }
    public HouseCreative Creative { get; }
    public Texture2D Picture { get; }
    /// <summary>The test mode in force when it was loaded.</summary>
    public AdTestMode Mode { get; }
    public string Title => Creative.Title;
    public bool IsRewarded => Unit.Format == AdFormat.Rewarded;
    public bool WasShown { get; private set; }
    public bool IsDestroyed { get; private set; }

    public void Show() => Present(null);

    /// <summary>
    /// The callback runs only when a rewarded ad was played through, just before Closed is raised.
    /// </summary>
    public void Show(Action<AdReward> rewardEarned) => Present(rewardEarned);

    void Present(Action<AdReward>? rewardEarned)
    {
        if (IsDestroyed || WasShown)
        {
            network.Later(() => RaiseFailedToShow(new AdError(AdError.ShowFailed, IsDestroyed ? "The ad was destroyed" : "The ad was shown already")));
            return;
        }
        // Set before the network answers, so a refusal because another ad is on screen also uses
        // this ad up.
        WasShown = true;
        network.ShowFullScreen(this, rewardEarned);
    }

    /// <summary>
    /// Only blocks a later Show: an ad already on screen stays there and still raises its events.
    /// </summary>
    public void Destroy() => IsDestroyed = true;

    internal void RaiseClosed() => Notify(Closed, "closed");

    internal void RaiseClicked() => Notify(Clicked, "clicked");

    internal void RaiseFailedToShow(AdError error)
    {
        try { FailedToShow?.Invoke(error); }
        catch (Exception e) { Log.Error($"[HouseAds] failed-to-show handler of '{Title}' threw: {e}"); }
    }

    void Notify(Action? handler, string what)
    {
        // A throwing handler skips the subscribers after it, but the network's own steps, such as
        // opening the click address, go on.
        try { handler?.Invoke(); }
        catch (Exception e) { Log.Error($"[HouseAds] {what} handler of '{Title}' threw: {e}"); }
    }
}
