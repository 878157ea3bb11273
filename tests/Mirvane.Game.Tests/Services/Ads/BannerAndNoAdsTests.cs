/*
 * Checks the banner strip and the effect of removing ads, each test in a headless AdsWorld of its
 * own. A test usually answers the consent form through the pointer, steps frames until the banner
 * reaches a status, then reads the view, the opened addresses, the events or the log. Consent has
 * to be answered first, because a banner asked for earlier is postponed. Switches such as an empty
 * unit id go in through the world's setup callback, which runs while the game root is being built.
 */
using Xunit;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Services.Ads;

namespace Mirvane.Game.Tests.Services.Ads;

/// <summary>The banner strip, and what the no-ads purchase switches off (and what it leaves on).</summary>
public sealed class BannerAndNoAdsTests
{
    // The start's preload loads the banner once more a second after start; the strip to look at is the one after it.
    static BannerStripView ShownStrip(AdsWorld w)
    {
        // Waiting on the status alone could be met by the first banner, and the caller would then
        // hold a strip that the preload is about to replace.
        w.Seconds(AdsManager.PreloadDelay + 0.5);
        w.Until(() => w.Ads.Banner?.Status == BannerStatus.SHOWED, "the banner shows");
        return ((HouseBannerView)w.Ads.Banner!).Strip!;
    }

    [Fact]
    public void The_banner_is_a_strip_across_the_bottom_that_hides_shows_and_opens_its_address()
    {
        using var w = new AdsWorld();
        w.AcceptConsent();
        var strip = ShownStrip(w);
        w.Frames(1);
        var rect = strip.Strip.ScreenRect;
        Assert.Equal(Screen.Height, rect.yMax, 1);
        Assert.Equal(Screen.Width, rect.width, 1);
        // Height is measured on a layout 960 units high, so it scales with the screen: at a screen
        // height of 1920 the strip is twice Height in pixels.
        Assert.Equal(BannerStripView.Height * Screen.Height / 960f, rect.height, 1);
        // What the screens lay themselves out by, whatever the banner does.
        Assert.Equal(BannerStatus.FAILED, w.Ads.GetBannerStatus());
        Assert.True(w.Game.Ads.BannerFailed);

        w.Ads.HideBanner();
        Assert.Equal(BannerStatus.HIDE, w.Ads.Banner!.Status);
        Assert.False(strip.GameObject.ActiveSelf);
        w.Ads.ShowBanner();
        Assert.Equal(BannerStatus.SHOWED, w.Ads.Banner.Status);

        w.Tap(strip.Strip.Transform.Find("Picture")!.GameObject);
        Assert.Equal(new[] { "https://example.test/promo" }, w.Browser.Opened);
    }

    [Fact]
    public void The_banner_survives_scene_loads()
    {
        using var w = new AdsWorld();
        w.AcceptConsent();
        var strip = ShownStrip(w);
        var manager = w.Ads;
        SceneManager.Register("Elsewhere", _ => { });
        w.Host.LoadScene("Elsewhere");
        w.Frames(2);
        // The strip and manager were captured before the load, so these checks prove that the same
        // objects lived on, not that new ones took their place.
        Assert.True(strip.IsAlive());
        Assert.True(manager.IsAlive());
        Assert.Same(manager, w.Game.Ads);
    }

    [Theory]
    [InlineData("banners not allowed")]
    [InlineData("no banner unit")]
    public void A_switched_off_banner_is_never_loaded_while_the_other_formats_are(string name)
    {
        using var w = new AdsWorld(setup: m => { if (name == "no banner unit") m.bannerId = ""; else m.allowBanner = false; });
        w.AcceptConsent();
        // Two seconds outlast the preload, so a banner it had wrongly loaded would be there by
        // now.
        w.Seconds(2);
        Assert.True(w.Ads.Banner == null, name);
        Assert.True(w.Ads.HasRewarded && w.Ads.HasInterstitial, name);
    }

    [Fact]
    public void An_empty_unit_id_switches_off_only_its_format()
    {
        using var w = new AdsWorld(setup: m => m.interstitialId = "");
        // AcceptConsent can't be used here: it waits for an interstitial too, which never loads
        // with an empty id.
        w.Until(() => w.ConsentForm != null, "the consent form appears");
        w.Tap(w.ConsentForm!.AcceptButton);
        w.Until(() => w.Ads.HasRewarded, "the video loads");
        w.Until(() => w.Ads.Banner?.Status == BannerStatus.SHOWED, "the banner shows");
        w.Ads.ShowInterstitial();
        w.Seconds(1);
        Assert.False(w.Ads.HasInterstitial);
        Assert.Null(w.Interstitial);
        Assert.DoesNotContain("VideoNoneSkipable_Loaded", w.EventNames);
    }

    [Fact]
    public void A_banner_that_cannot_fill_fails_and_shows_nothing()
    {
        using var w = new AdsWorld(AdsWorld.Manifest(test: "no_fill"));
        w.AcceptConsentWithoutWaitingForAds();
        w.Until(() => w.Ads.Banner?.Status == BannerStatus.FAILED, "the banner load fails");
        Assert.Null(((HouseBannerView)w.Ads.Banner!).Strip);
        Assert.True(w.Logged("[HouseAds] banner load failed: No fill (code 3)"));
    }

    [Fact]
    public void Before_consent_the_banner_is_not_loaded()
    {
        using var w = new AdsWorld();
        w.Until(() => w.ConsentForm != null, "the consent form appears");
        // Called directly while the form is still open; the request is dropped with a log line
        // saying that consent isn't finished and the banner is postponed.
        w.Ads.LoadBanner();
        Assert.True(w.Logged("[Ads] Consent belum selesai → tunda banner."));
        Assert.Null(w.Ads.Banner);
    }

    [Fact]
    public void The_no_ads_purchase_switches_off_every_interstitial_and_banner_but_not_rewarded_videos()
    {
        using var w = new AdsWorld();
        w.AcceptConsent();
        var strip = ShownStrip(w);
        // 125 seconds is past the 120 second spacing between interstitials, so the missing
        // interstitial below is due to the purchase and not to the spacing.
        w.Seconds(125);

        w.Game.Settings.AddNoAds();
        w.Frames(2);
        Assert.False(strip.IsAlive());
        Assert.Null(w.Ads.Banner);
        // With the banner gone, all three calls must do nothing: neither throw on the missing view
        // nor bring a new one.
        w.Ads.LoadBanner();
        w.Ads.ShowBanner();
        w.Ads.HideBanner();
        w.Seconds(1);
        Assert.Null(w.Ads.Banner);

        w.Ads.RequestInterstitialVideo();
        w.Frames(1);
        Assert.Null(w.Interstitial);

        // Rewarded videos still pay; an interstitial asked for at once shows no more than a spaced one
        // (it once did: a bought "no ads" still showed one after every run).
        w.Screens.Open<LevelUiStandIn>();
        w.AskVideo(RewardPurpose.X2DIAMOND);
        w.WatchToTheEnd();
        Assert.Equal(new[] { "level.X2DiamondFinish" }, w.Screens.Calls);
        w.Ads.ShowInterstitial();
        w.Ads.ShowInterstitialVideo(RewardPurpose.SKIPABLE_ENDGAME);
        w.Frames(1);
        Assert.Null(w.Interstitial);
        Assert.True(w.Logged("[Ads] ads removed: no interstitial"));
    }

    [Fact]
    public void With_ads_removed_at_start_the_preload_loads_nothing()
    {
        // Consent is already given, so no form holds the loads back. The flag is written during
        // setup, and the isNoAds check proves that the settings read it in this same start.
        using var w = new AdsWorld(consentGiven: true, setup: _ => Prefs.SetInt("noads", 1));
        w.Seconds(3);
        Assert.True(w.Game.Settings.isNoAds);
        Assert.Null(w.Ads.Banner);
        // Initialisation still loads the full-screen formats: rewarded videos work without ads.
        Assert.True(w.Ads.HasRewarded);
    }
}
