/*
 * Shows and reloads the three ad formats, holding at most one rewarded video and one interstitial
 * ready. A show request first checks consent; it then uses the ad in hand or starts a load, and a
 * rewarded request may also wait behind an overlay. When an ad closes or fails to show, it is
 * dropped before the next load, because the loaders refuse to run while one is held. Rewards and
 * closed interstitials both restart adsTime, the clock that spaces interstitials. The rest opens
 * the privacy pages and pauses game and music while an ad covers the screen.
 */
using System.Collections;
using Mirvane.Engine;
using Mirvane.Game.Content;

namespace Mirvane.Game.Services.Ads;

// The three formats: rewarded videos with their reward dispatch, interstitials with their spacing, the banner.
internal sealed partial class AdsManager
{
    // ---- rewarded videos -------------------------------------------------------------------

    public bool ShowRewardAds(RewardPurpose purpose, Transform? source = null, bool wait = true)
    {
        // Stored before any branch because the reward callback carries no purpose:
        // RewardedVideoAdRewardedEvent reads these two fields when it pays. The return value is
        // true on every path, so it means the request was taken up, not that a video was shown.
        rewardType = purpose;
        this.source = source;
        if (_consentResolved)
        {
            InitializeSdk();
            if (_rewarded != null)
            {
                ShowLoadedRewarded();
                return true;
            }
            if (wait)
            {
                // The overlay goes up here and the routine started next takes it down.
                ShowOverlay();
                RestartRewardWait(RetryRewarded());
                return true;
            }
        }
        else
        {
            Log.Info("[Ads] Consent belum selesai → tunda rewarded.");
            if (wait)
            {
                ShowOverlay();
                RestartRewardWait(WaitForConsent());
                return true;
            }
        }
        ShowUnavailable();
        return true;
    }

    // A second request while one waits replaces it: one answer per tap.
    void RestartRewardWait(IEnumerator routine)
    {
        // A stopped routine never gets to its own HideOverlay, so a routine passed in here must
        // call it before it ends, as both existing ones do.
        rewardWait?.Stop();
        rewardWait = StartCoroutine(routine);
    }

    /// <summary>
    /// Gives a load one chance to finish: OnRewardedLoaded may fill _rewarded during the wait, and
    /// the field is looked at once afterwards. The full RetrySeconds pass even if the video arrives
    /// sooner; one that arrives later is kept for the next request.
    /// </summary>
    IEnumerator RetryRewarded()
    {
        if (_rewarded == null) LoadRewarded();
        yield return new WaitForSeconds(RetrySeconds);
        HideOverlay();
        if (_rewarded != null) ShowLoadedRewarded();
        else ShowUnavailable();
    }

    // Before consent is resolved a video is never shown, even if one could load meanwhile.
    IEnumerator WaitForConsent()
    {
        yield return new WaitForSeconds(ConsentWaitSeconds);
        HideOverlay();
        ShowUnavailable();
    }

    void ShowLoadedRewarded()
    {
        // The local keeps hold of this ad, since its own callbacks can clear or replace _rewarded
        // while Show runs.
        var ad = _rewarded!;
        try { ad.Show(_ => RewardedVideoAdRewardedEvent()); }
        catch (Exception e)
        {
            Log.Warning($"[Ads] Rewarded show failed: {e.Message}");
            // Drop, then load: LoadRewarded returns at once while _rewarded is still set.
            DropRewarded(ad);
            LoadRewarded();
        }
    }

    public void LoadRewarded()
    {
        // Does nothing without an ad unit id, while a load is running or while a video is in hand,
        // so callers may call it freely.
        if (string.IsNullOrEmpty(rewardedId) || rewardedLoading || _rewarded != null) return;
        rewardedLoading = true;
        // An exception goes through the same handler as a reported error. Otherwise
        // rewardedLoading would stay true and block every later load; a null Sdk ends up there
        // too.
        try { Sdk!.LoadRewarded(rewardedId, NewRequest(), OnRewardedLoaded); }
        catch (Exception e) { OnRewardedLoaded(null, AdError.Internal(e.Message)); }
    }

    void OnRewardedLoaded(IRewardedAd? ad, AdError? error)
    {
        // Cleared before any return, so that each outcome leaves the next load possible.
        rewardedLoading = false;
        // A load can outlive this component; the late ad is then destroyed, as nobody would be
        // left to show or release it.
        if (!this.IsAlive())
        {
            ad?.Destroy();
            return;
        }
        if (ad == null || error != null)
        {
            Log.Warning($"[Ads] Rewarded load failed: {error}");
            // No new load starts from here, so a source that keeps failing is not asked in a loop;
            // the next request or preload tries again.
            _rewarded = null;
            return;
        }
        _rewarded = ad;
        // The handlers capture this ad and not the field, so a late event acts on the ad that
        // raised it.
        ad.Closed += () =>
        {
            DropRewarded(ad);
            LoadRewarded();
        };
        ad.FailedToShow += e =>
        {
            Log.Warning($"[Ads] Rewarded show failed: {e}");
            DropRewarded(ad);
            LoadRewarded();
        };
    }

    void DropRewarded(IRewardedAd ad)
    {
        // The field is cleared only if it still holds this ad; dropping an older one must not lose
        // a newer one already loaded.
        ad.Destroy();
        if (ReferenceEquals(_rewarded, ad)) _rewarded = null;
    }

    /// <summary>
    /// The reward dispatch: restarts interstitial spacing, then pays the purpose of the latest
    /// request to the screen that handles it. Screens that are not open are skipped.
    /// </summary>
    public void RewardedVideoAdRewardedEvent()
    {
        // Restarted before paying, so a player who has just watched a video gets no spaced
        // interstitial until more than SpacingSeconds have gone by.
        adsTime = Now;
        Guard(() => RewardDispatch.Pay(Game, rewardType, source), "paying " + rewardType);
    }

    // ---- interstitials ---------------------------------------------------------------------

    public void RequestInterstitialVideo()
    {
        if (NoAdsBought) return;
        // Strictly more than the spacing: if it were 30 seconds, a call at exactly 30 would show
        // nothing and one at 31 would go on.
        if (Now - adsTime > SpacingSeconds)
        {
            // The clock restarts on the attempt, whether or not an ad is ready, so the next
            // attempt waits a full interval.
            adsTime = Now;
            ShowInterstitial();
        }
    }

    /// <summary>
    /// Applies no spacing of its own; only RequestInterstitialVideo does. With nothing loaded it
    /// starts a load and returns, and the ad then waits for a later call rather than popping up in
    /// the middle of play.
    /// </summary>
    public void ShowInterstitial()
    {
        // A player who paid for no ads never sees one, whoever asks.
        if (NoAdsBought)
        {
            Log.Info("[Ads] ads removed: no interstitial");
            return;
        }
        if (!_consentResolved)
        {
            Log.Info("[Ads] Consent belum selesai → tunda interstitial.");
            return;
        }
        InitializeSdk();
        if (_interstitial != null)
        {
            var ad = _interstitial;
            try { ad.Show(); }
            catch (Exception e)
            {
                Log.Warning($"[Ads] Interstitial show failed: {e.Message}");
                DropInterstitial(ad);
                LoadInterstitial();
            }
            return;
        }
        LoadInterstitial();
        Log.Info("[Ads] Interstitial belum siap; preloading…");
    }

    public void ShowInterstitialVideo(RewardPurpose purpose)
    {
        // Only recorded: the purpose does not change which ad is shown, and the call goes round
        // the spacing check.
        interstitialType = purpose;
        isFirst = false;
        Log.Info($"[Ads] ShowInterstitialVideo({purpose}) → dialihkan ke ShowInterstitial()");
        ShowInterstitial();
        Game.Analytics.Fad(ClickImpression.impression);
    }

    public void LoadInterstitial()
    {
        // The same three guards as LoadRewarded, which also keep the preload and the close handler
        // from loading twice.
        if (string.IsNullOrEmpty(interstitialId) || interstitialLoading || _interstitial != null) return;
        interstitialLoading = true;
        // As with rewarded videos, a throw is turned into an error result so that the loading flag
        // is cleared.
        try { Sdk!.LoadInterstitial(interstitialId, NewRequest(), OnInterstitialLoaded); }
        catch (Exception e) { OnInterstitialLoaded(null, AdError.Internal(e.Message)); }
    }

    void OnInterstitialLoaded(IInterstitialAd? ad, AdError? error)
    {
        interstitialLoading = false;
        if (!this.IsAlive())
        {
            ad?.Destroy();
            return;
        }
        if (ad == null || error != null)
        {
            Log.Warning($"[Ads] Interstitial load failed: {error}");
            _interstitial = null;
            Game.Analytics.FireEvent(GameEvent.VideoNoneSkipable_LoadFailed);
            return;
        }
        _interstitial = ad;
        Game.Analytics.FireEvent(GameEvent.VideoNoneSkipable_Loaded);
        ad.Closed += () =>
        {
            // The ad must go first, or the load at the end would see it still held and do nothing.
            DropInterstitial(ad);
            InterstitialAdClosedEvent();
            LoadInterstitial();
        };
        ad.Clicked += () => Game.Analytics.Fad(ClickImpression.click);
        ad.FailedToShow += e =>
        {
            Log.Warning($"[Ads] Interstitial show failed: {e}");
            DropInterstitial(ad);
            Game.Analytics.FireEvent(GameEvent.VideoNoneSkipable_LoadFailed);
            LoadInterstitial();
        };
    }

    void DropInterstitial(IInterstitialAd ad)
    {
        // Follows the rule of DropRewarded: destroy the given ad, but clear the field only if it
        // is the same one.
        ad.Destroy();
        if (ReferenceEquals(_interstitial, ad)) _interstitial = null;
    }

    // ---- banner ------------------------------------------------------------------------------

    /// <summary>(Re)loads the banner; it shows itself once loaded. Only initialisation and the preload routine call this.</summary>
    public void LoadBanner()
    {
        if (NoAdsBought || !allowBanner) return;
        if (!_consentResolved)
        {
            Log.Info("[Ads] Consent belum selesai → tunda banner.");
            return;
        }
        if (string.IsNullOrEmpty(bannerId)) return;
        // The old banner goes before its replacement is made, so two never exist side by side.
        _banner?.Destroy();
        try
        {
            _banner = Sdk!.CreateBanner(bannerId);
            _banner.LoadAd(NewRequest());
        }
        catch (Exception e)
        {
            Log.Warning($"[Ads] Banner load failed: {e.Message}");
            // If CreateBanner throws, the field still points at the banner destroyed above; null
            // makes ShowBanner and HideBanner skip it.
            _banner = null;
        }
    }

    public void ShowBanner()
    {
        if (NoAdsBought || !allowBanner) return;
        // Without a loaded banner this does nothing; it does not start a load.
        _banner?.Show();
    }

    public void HideBanner()
    {
        if (NoAdsBought || !allowBanner) return;
        _banner?.Hide();
    }

    /// <summary>Always FAILED, so the song list keeps no room for a banner.</summary>
    public BannerStatus GetBannerStatus() => BannerStatus.FAILED;

    /// <summary>
    /// False without a banner too, as a null status never equals SHOWED.
    /// </summary>
    public bool BannerShown => _banner?.Status == BannerStatus.SHOWED;

    // ---- entry points an ad layer reports to by name ---------------------------------------

    public void RewardedVideoAdSkipped()
    {
        ShowMessage("Rewared video was skipped!");
        // The pattern covers both cases to skip: no such screen open, and one open whose continue
        // offer is not showing.
        if (FindOpen<ILevelUiRewards>() is { IsContinueShown: true } level) level.CancelContinue();
    }

    public void RewardedVideoAdShowFailedEvent(string error) => ShowMessage("VideoError: " + error);

    public void RewardedVideoClickedEvent() => Game.Analytics.Rad(ClickImpression.click, rewardType);

    public void RewardedVideoAdEndedEvent() => Game.Analytics.Rad(ClickImpression.finish, rewardType);

    public void InterstitialAdReadyEvent() => Game.Analytics.FireEvent(GameEvent.VideoNoneSkipable_Loaded);

    public void InterstitialAdClickedEvent() => Game.Analytics.Fad(ClickImpression.click);

    public void InterstitialAdLoadFailedEvent(string error) => Game.Analytics.FireEvent(GameEvent.VideoNoneSkipable_LoadFailed);

    public void InterstitialAdClosedEvent()
    {
        // Spacing counts from the moment the ad closes, not from when it was asked for: one
        // requested at 0 s and closed at 25 s starts the interval at 25 s.
        adsTime = Now;
        StartCoroutine(Preload(0f, firstLoad: false));
    }

    // ---- privacy -----------------------------------------------------------------------------

    public void OpenPrivacyOptions()
    {
        try
        {
            // A missing consent service or a form that throws lands in the catch and is only
            // logged; a form that opens but fails reports through the callback, where null means
            // no error.
            Consent!.ShowPrivacyOptionsForm(error =>
            {
                if (error != null) Log.Warning($"[GDPR] Show privacy options failed: {error}");
            });
        }
        catch (Exception e)
        {
            Log.Warning("[GDPR] Privacy Options tidak tersedia di versi UMP ini. " + e.Message);
        }
    }

    public void OpenPrivacyPolicyURL()
    {
        // Over the consent form the form says it itself; elsewhere the message popup does.
        if (OpenPrivacyPolicyPage() is { } notOpened && Screen.CurrentConsentForm == null)
            Game.Screens.ShowMessage(string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Get("BROWSER_FAILED"), notOpened));
    }

    /// <summary>Opens the policy page: null when it opened (or no address is set, logged), else the address no browser could open.</summary>
    string? OpenPrivacyPolicyPage()
    {
        var url = PrivacyPolicyAddress;
        // Reached only when the setting is an empty string or the resolved address is empty:
        // PrivacyPolicyAddress falls back to the content server for null alone.
        if (string.IsNullOrEmpty(url))
        {
            Log.Warning("[GDPR] Privacy Policy URL belum diisi.");
            return null;
        }
        return LocalPage.Open(url) ? null : url;
    }

    /// <summary>The privacy policy's address: the setting, or the page on the content server.</summary>
    public string PrivacyPolicyAddress => privacyPolicyUrl ?? ContentLocation.Resolve("privacy/index.html");

    /// <summary>Button of the consent panel: the privacy options, then the panel hides.</summary>
    public void PER()
    {
        OpenPrivacyOptions();
        if (GDPR.IsAlive()) GDPR!.SetActive(false);
    }

    /// <summary>Button of the consent panel: the privacy policy, then the panel hides.</summary>
    public void RAN()
    {
        OpenPrivacyPolicyURL();
        if (GDPR.IsAlive()) GDPR!.SetActive(false);
    }

    // ---- the screen while an ad covers it ----------------------------------------------------

    public bool IsShowingFullScreen => owned && Screen.IsShowingFullScreen;

    /// <summary>
    /// When owned is false the shared Screen is not asked, and the key counts as not handled.
    /// </summary>
    public bool HandleBackKey() => owned && Screen.HandleBackKey();

    /// <summary>
    /// Call it in pairs, true when the ad covers the game and false when it goes: the hold taken
    /// under FullScreenAd is released only by the second call.
    /// </summary>
    public void ToggleGameActivities(bool isPause)
    {
        if (isPause) Game.Pause.Hold(PauseReason.FullScreenAd);
        else Game.Pause.Release(PauseReason.FullScreenAd);
        if (FindOpen<IMenuMusic>() is { } menu)
        {
            if (isPause) menu.StopMusic(false);
            else menu.ResumeMusic();
            // With a menu open, its own music is the one to stop, so the song source and its flag
            // are left alone.
            return;
        }
        // No menu music (a level, or no home screen): the song itself pauses and plays on.
        if (isPause) PauseMusic();
        else ResumeMusic();
    }

    void PauseMusic()
    {
        // Only a source that is playing is paused and flagged; a song already silent is left as it
        // was.
        if (Game.Music.MusicSource is not { IsPlaying: true } src) return;
        src.Pause();
        musicPausedByAd = true;
    }

    void ResumeMusic()
    {
        // Without the flag, closing an ad would start a song that had been paused for some other
        // reason before it. Clearing it makes a second resume harmless.
        if (!musicPausedByAd) return;
        musicPausedByAd = false;
        Game.Music.MusicSource?.UnPause();
    }
}
