namespace Mirvane.Game.Services;

/// <summary>What the game asks of the ads side: an interstitial between runs, rewarded videos by purpose.</summary>
internal interface IAds
{
    /// <summary>Asks for an interstitial (shown when one is ready and spacing allows).</summary>
    void RequestInterstitial();

    /// <summary>Shows a rewarded video for <paramref name="purpose"/>; false when none is available.
    /// <paramref name="rewarded"/> runs only when the video ran to its end.</summary>
    bool ShowRewarded(string purpose, Action rewarded);

    /// <summary>True when the banner could not be loaded, so the screens need not keep room for it.</summary>
    bool BannerFailed { get; }
}

/// <summary>The ads side until there is an ad source: nothing is ever available.</summary>
internal sealed class NoAds : IAds
{
    public void RequestInterstitial() { }

    public bool ShowRewarded(string purpose, Action rewarded) => false;

    // No banner source either; the screens keep the room a banner would take, as before.
    public bool BannerFailed => false;
}
