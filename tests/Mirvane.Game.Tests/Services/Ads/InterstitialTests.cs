/*
 * Drives AdsManager through an AdsWorld, stepping frames and seconds, and checks when an
 * interstitial appears, when it can be closed and what is logged and reported. Ready gets past
 * consent first, because a show request before it is put off. The tests then compare Time.Now with
 * adsTime, the moment from which the spacing counts, and finish through CloseInterstitial where
 * the ad has to go. RequestInterstitialVideo respects the spacing, while ShowInterstitial shows an
 * ad without waiting for it.
 */
using Xunit;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Services.Ads;

namespace Mirvane.Game.Tests.Services.Ads;

/// <summary>Interstitials: spacing by AdsTime in game time, every reset of it, the close button, the reports.</summary>
public sealed class InterstitialTests
{
    static AdsWorld Ready(string? manifest = null)
    {
        var w = new AdsWorld(manifest);
        w.AcceptConsent();
        return w;
    }

    // Game time since the spacing last restarted.
    static float SinceSpacing(AdsWorld w) => Time.Now - w.Ads.adsTime;

    /// <summary>
    /// Needs an interstitial on screen. The wait is bounded by the ad's own CloseAfter plus one
    /// second, so a button that fails to appear ends the test instead of hanging it.
    /// </summary>
    static void CloseInterstitial(AdsWorld w)
    {
        var ad = w.Interstitial!;
        w.Until(() => ad.CanClose, "the close button appears", ad.CloseAfter + 1);
        w.Tap(w.CloseButton);
        w.Frames(2);
        Assert.Null(w.Interstitial);
    }

    [Fact]
    public void Two_requests_119_seconds_apart_show_at_most_one_interstitial_with_AdsTime_120()
    {
        using var w = Ready();
        // The waits of 121 and 119 seconds below are written for this value, so a changed tuning
        // fails here first.
        Assert.Equal(120f, w.Game.Tuning.AdsTime);
        // The wake-up started the spacing: nothing within AdsTime of the start.
        w.Ads.RequestInterstitialVideo();
        Assert.Null(w.Interstitial);
        // Subtracting the time already spent makes the total 121 seconds however long the consent
        // step took.
        w.Seconds(121 - SinceSpacing(w));
        w.Ads.RequestInterstitialVideo();
        w.Frames(1);
        Assert.NotNull(w.Interstitial);
        CloseInterstitial(w);

        w.Seconds(119 - SinceSpacing(w));
        w.Ads.RequestInterstitialVideo();
        w.Frames(1);
        Assert.Null(w.Interstitial);
        // 119 seconds were too few; another 1.5 bring the total to about 120.5, just over the
        // limit.
        w.Seconds(1.5);
        w.Ads.RequestInterstitialVideo();
        w.Frames(1);
        Assert.NotNull(w.Interstitial);
    }

    // Regression guard: every spacing test stepped around AdsTime, so ">=" in place of "strictly more than" survived.
    [Theory]
    [InlineData(0f, false)]          // exactly AdsTime since the last one: not yet
    [InlineData(1f / 60f, true)]     // a frame later: shown
    public void An_interstitial_comes_only_once_strictly_more_than_AdsTime_has_passed(float beyond, bool shown)
    {
        using var w = Ready();
        w.Seconds(10);
        // Game time stands still between these lines, so the difference is exactly AdsTime (+ beyond).
        w.Ads.adsTime = Time.Now - w.Game.Tuning.AdsTime - beyond;
        Assert.Equal(w.Game.Tuning.AdsTime + beyond, Time.Now - w.Ads.adsTime, 4);
        // The check above rounds to four decimals, which suits the sixtieth of a second. The zero
        // case needs exact equality, because the smallest rounding error would decide a strict
        // comparison.
        if (beyond == 0f) Assert.Equal(w.Game.Tuning.AdsTime, Time.Now - w.Ads.adsTime);
        w.Ads.RequestInterstitialVideo();
        w.Frames(1);
        Assert.Equal(shown, w.Interstitial != null);
    }

    [Fact]
    public void A_rewarded_video_watched_in_between_pushes_the_next_interstitial_to_AdsTime_after_its_reward()
    {
        using var w = Ready();
        w.Seconds(100);
        w.AskVideo(RewardPurpose.X2DIAMOND);
        w.WatchToTheEnd();
        float rewardAt = w.Ads.adsTime;
        Assert.InRange(SinceSpacing(w), 0f, 0.2f);

        w.Seconds(119 - SinceSpacing(w));
        w.Ads.RequestInterstitialVideo();
        w.Frames(1);
        Assert.Null(w.Interstitial);
        w.Seconds(1.5);
        w.Ads.RequestInterstitialVideo();
        w.Frames(1);
        Assert.NotNull(w.Interstitial);
        // The new interstitial is still on screen, yet adsTime has already moved on, so the
        // spacing restarts when the ad is shown and not just when it closes.
        Assert.True(w.Ads.adsTime - rewardAt > 120f);
    }

    [Fact]
    public void A_skipped_video_does_not_restart_the_spacing_but_a_closed_interstitial_and_a_return_from_the_background_do()
    {
        using var w = Ready();
        w.Seconds(30);
        float start = w.Ads.adsTime;
        w.AskVideo(RewardPurpose.X2DIAMOND);
        w.Tap(w.CloseButton);
        w.Frames(2);
        Assert.Equal(start, w.Ads.adsTime);

        // Only about 30 seconds of game time have passed, but the direct call is not held back by
        // AdsTime.
        w.Ads.ShowInterstitial();
        w.Frames(1);
        w.Seconds(1);
        CloseInterstitial(w);
        Assert.InRange(SinceSpacing(w), 0f, 0.1f);

        w.Seconds(40);
        w.Host.Pause(true);
        w.Seconds(1);
        // Going to the background leaves the spacing running; the return below is what restarts
        // it.
        Assert.True(SinceSpacing(w) > 40f);
        w.Host.Pause(false);
        Assert.InRange(SinceSpacing(w), 0f, 0.1f);
    }

    [Fact]
    public void The_close_button_comes_after_the_units_seconds_and_neither_a_tap_nor_the_back_key_closes_it_before()
    {
        using var w = Ready(AdsWorld.Manifest(closeAfter: 3));
        w.Ads.ShowInterstitial();
        w.Frames(1);
        var ad = w.Interstitial!;
        Assert.False(ad.CanClose);
        Assert.False(w.CloseButton.ActiveInHierarchy);
        var timer = ad.GameObject.Transform.Find("Column/CloseTimer")!.GameObject;
        w.Tap(timer);
        w.Back();
        w.Seconds(2.5);
        Assert.Same(ad, w.Interstitial);
        Assert.Equal(0f, Time.TimeScale);

        // The countdown runs on although TimeScale is 0: 2.5 seconds stayed short of closeAfter 3,
        // and another 0.6 take it past.
        w.Seconds(0.6);
        Assert.True(ad.CanClose);
        w.Back();
        Assert.Null(w.Interstitial);
        Assert.Equal(1f, Time.TimeScale);
        w.Until(() => w.Ads.HasInterstitial, "the next interstitial is loaded");
    }

    [Fact]
    public void ShowInterstitialVideo_records_its_purpose_logs_and_reports_an_impression_and_a_click_is_reported_too()
    {
        using var w = Ready();
        Assert.Contains("VideoNoneSkipable_Loaded", w.EventNames);
        // Dropping the events of the start lets the lists below be compared exactly, order
        // included.
        w.ClearEvents();

        w.Ads.ShowInterstitialVideo(RewardPurpose.SKIPABLE_SCROLL);
        Assert.Equal(RewardPurpose.SKIPABLE_SCROLL, w.Ads.interstitialType);
        Assert.False(w.Ads.isFirst);
        Assert.True(w.Logged("[Ads] ShowInterstitialVideo(SKIPABLE_SCROLL) → dialihkan ke ShowInterstitial()"));
        Assert.Equal(new[] { "fad_impression", "interstitial_ads", "interstitial_ads_1" }, w.EventNames);

        w.Frames(1);
        w.Tap(w.Picture);
        Assert.Equal(new[] { "https://example.test/promo" }, w.Browser.Opened);
        Assert.Equal(new[] { "fad_impression", "interstitial_ads", "interstitial_ads_1", "fad_click", "interstitial_ads_click", "interstitial_ads_click_1" }, w.EventNames);
    }

    [Fact]
    public void Without_a_loaded_interstitial_it_is_loaded_instead_and_before_consent_nothing_happens()
    {
        using var w = new AdsWorld(AdsWorld.Manifest(test: "no_fill"));
        w.Until(() => w.ConsentForm != null, "the consent form appears");
        w.Ads.ShowInterstitial();
        Assert.True(w.Logged("[Ads] Consent belum selesai → tunda interstitial."));
        // The absent line shows that consent is checked before readiness: nothing is loaded here
        // either, yet only the consent reason is logged.
        Assert.False(w.Logged("[Ads] Interstitial belum siap"));

        w.AcceptConsentWithoutWaitingForAds();
        w.Seconds(AdsManager.PreloadDelay + 0.5);
        Assert.True(w.Logged("[Ads] Interstitial load failed: No fill (code 3)", LogLevel.Warning));
        Assert.Contains("VideoNoneSkipable_LoadFailed", w.EventNames);
        int failures = w.CountLogged("[Ads] Interstitial load failed");
        w.Seconds(5);
        // No timed retry.
        Assert.Equal(failures, w.CountLogged("[Ads] Interstitial load failed"));

        w.Ads.ShowInterstitial();
        Assert.True(w.Logged("[Ads] Interstitial belum siap; preloading…"));
        // Exactly one more failure means that the show request started a single load.
        w.Until(() => w.CountLogged("[Ads] Interstitial load failed") == failures + 1, "the show request loads once more");
        Assert.Null(w.Interstitial);
    }

    [Fact]
    public void A_show_failure_is_reported_as_a_load_failure_and_loads_again()
    {
        using var w = Ready(AdsWorld.Manifest(test: "show_failure"));
        w.ClearEvents();
        w.Ads.ShowInterstitial();
        w.Frames(3);
        Assert.Null(w.Interstitial);
        Assert.True(w.Logged("[Ads] Interstitial show failed: The creative could not be shown (test mode)", LogLevel.Warning));
        // With the earlier events cleared, the first one being the load failure shows that no
        // impression was reported before it. The player gets no message, unlike with a rewarded
        // video.
        Assert.Equal("VideoNoneSkipable_LoadFailed", w.EventNames[0]);
        Assert.Empty(w.Messages);
        w.Until(() => w.Ads.HasInterstitial, "a new interstitial is loaded");
    }
}
