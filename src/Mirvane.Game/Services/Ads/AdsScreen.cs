using Mirvane.Engine;

namespace Mirvane.Game.Services.Ads;

/// <summary>
/// Where the house ads and the consent form are drawn: each on a canvas of its own above every
/// screen, under the ads manager's object, so they outlive scene loads. One full-screen ad at a time.
/// </summary>
internal sealed class AdsScreen : Behaviour
{
    public const int BannerSortOrder = 28000, AdSortOrder = 29000, ConsentSortOrder = 30000;

    FullScreenAdView? ad;
    ConsentFormView? consent;

    /// <summary>The full-screen ad on screen, if any.</summary>
    public FullScreenAdView? CurrentAd => ad.IsAlive() ? ad : null;

    public ConsentFormView? CurrentConsentForm => consent.IsAlive() ? consent : null;

    public bool IsShowingFullScreen => CurrentAd != null || CurrentConsentForm != null;

    /// <summary>The consent form first (it is drawn on top), then the ad; false when neither shows.</summary>
    public bool HandleBackKey()
    {
        if (CurrentConsentForm is { } form) { form.Back(); return true; }
        if (CurrentAd is { } shown) { shown.Back(); return true; }
        return false;
    }

    public InterstitialAdView ShowInterstitial(HouseAd houseAd, HouseAdCallbacks callbacks)
        => (InterstitialAdView)(ad = InterstitialAdView.Build(NewCanvas("InterstitialAd", AdSortOrder), houseAd, callbacks));

    public RewardedAdView ShowRewarded(HouseAd houseAd, HouseAdCallbacks callbacks)
        => (RewardedAdView)(ad = RewardedAdView.Build(NewCanvas("RewardedAd", AdSortOrder), houseAd, callbacks));

    public BannerStripView ShowBanner(HouseCreative creative, Texture2D picture, Action clicked)
        => BannerStripView.Build(NewCanvas("Banner", BannerSortOrder), creative, picture, clicked);

    public ConsentFormView ShowConsent(ConsentChoices choices, bool optionsFirst, Action<ConsentChoices?> done, Func<string?> privacyPolicy)
        => consent = ConsentFormView.Build(NewCanvas("ConsentForm", ConsentSortOrder), choices, optionsFirst, done, privacyPolicy);

    Canvas NewCanvas(string name, int sortOrder)
    {
        using (World.Current.DeferLifecycle())
        {
            var canvas = UIFactory.CreateScreenCanvas(name, sortOrder);
            canvas.Transform.SetParent(Transform, false);
            return canvas;
        }
    }
}

/// <summary>What a full-screen ad view tells the network: clicked, played to its end, closed (with whether it was played through).</summary>
internal sealed record HouseAdCallbacks(Action Clicked, Action Ended, Action<bool> Closed);
