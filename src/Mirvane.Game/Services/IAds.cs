using Mirvane.Engine;
using Mirvane.Game.Services.Ads;

namespace Mirvane.Game.Services;

/// <summary>
/// The one place the game asks for ads (the root's <c>Ads</c>; <see cref="AdsManager"/> in the game).
/// <para>
/// Rewarded videos: a screen calls <see cref="ShowRewardAds"/> with the purpose of the video and
/// learns of success only through the reward dispatch, which calls the handler of the screen
/// that handles that purpose (the interfaces below), found among the live, active components of
/// the world. A screen that is not open is skipped. A video closed early or that could not be
/// shown calls nothing: the screen stays as it was. After the purpose is paid, interstitial
/// spacing starts again.
/// </para>
/// <list type="table">
/// <item><term>UNLOCKBALL</term><description><see cref="IFreeVideoRewards.CompletedVideoAds"/> if the free-video popup is open, else <see cref="IBallListRewards.UnlockBall"/></description></item>
/// <item><term>UNLOCKTHEME</term><description>free-video popup, else <see cref="IThemeListRewards.UnlockTheme"/></description></item>
/// <item><term>UNLOCKSONG</term><description>free-video popup, else <see cref="ISongListRewards.OpenSong"/> with the source row when one was passed, else <see cref="ILevelUiRewards.UnlockedVideo"/></description></item>
/// <item><term>CONTINUE</term><description>the run's <c>GameContinue(RewardVideo)</c>, then <see cref="ILevelUiRewards.HideContinue"/></description></item>
/// <item><term>GETDIAMOND</term><description>the settings' <c>diamondsVideoBonus</c> credited by the wallet (income VIDEO), whoever asked, then <see cref="IFreeVideoRewards.IncreaseDiamondsVideoBonus"/> and <see cref="IShopRewards.IncreaseDiamondsVideoBonus"/></description></item>
/// <item><term>X2DIAMOND</term><description><see cref="ILevelUiRewards.X2DiamondFinish"/></description></item>
/// <item><term>UPLOADSONG</term><description><see cref="ISongListRewards.PrepareShowFileSelector"/> with 0.3 s</description></item>
/// </list>
/// <para>
/// While a full-screen ad shows the game is paused (time scale 0, the menu music or the song
/// paused) and the ad takes the Back key (<see cref="HandleBackKey"/>).
/// </para>
/// </summary>
internal interface IAds
{
    /// <summary>
    /// Shows a rewarded video for <paramref name="purpose"/>; the reward comes only through the
    /// dispatch above. <paramref name="source"/> is the song-list row that asked (song items and
    /// the push-song popup), else null. With <paramref name="wait"/> (every caller passes true)
    /// and nothing loaded yet, it waits up to 3 s of game time for one, else shows
    /// "REWARD_VIDEO_UNAVAILABLE". True when the request was taken (a video shows now or after
    /// the wait; if none comes the player is told); false only when no ad side exists.
    /// </summary>
    bool ShowRewardAds(RewardPurpose purpose, Transform? source = null, bool wait = true);

    /// <summary>An interstitial between runs: only when ads are not removed and <c>AdsTime</c> seconds of game time have passed since the last ad.</summary>
    void RequestInterstitialVideo();

    /// <summary>An interstitial now, without spacing; nothing with ads removed.</summary>
    void ShowInterstitial();

    /// <summary>Records the purpose, shows as <see cref="ShowInterstitial"/> and reports an interstitial impression.</summary>
    void ShowInterstitialVideo(RewardPurpose purpose);

    void ShowBanner();

    void HideBanner();

    /// <summary>What the screens lay themselves out by. Answers <see cref="BannerStatus.FAILED"/>, so no screen keeps room for the banner.</summary>
    BannerStatus GetBannerStatus();

    /// <summary>True when <see cref="GetBannerStatus"/> is FAILED.</summary>
    bool BannerFailed => GetBannerStatus() == BannerStatus.FAILED;

    /// <summary>True while a banner strip is on screen (whatever <see cref="GetBannerStatus"/> answers): screens keep their buttons clear of it.</summary>
    bool BannerShown => false;

    /// <summary>Opens the privacy-options form again (the settings screen's button).</summary>
    void OpenPrivacyOptions();

    /// <summary>Opens the privacy policy page in the browser.</summary>
    void OpenPrivacyPolicyURL();

    /// <summary>An ad or the consent form covers the screen.</summary>
    bool IsShowingFullScreen { get; }

    /// <summary>Gives the Back key to what covers the screen; false when nothing does (the game handles the key).</summary>
    bool HandleBackKey();

    /// <summary>true: time scale 0 and the music paused; false: time scale 1 and the music back.</summary>
    void ToggleGameActivities(bool isPause);
}

/// <summary>The free-video popup, while it is open.</summary>
internal interface IFreeVideoRewards
{
    /// <summary>The video of the popup's chosen item (song, ball or theme) was watched.</summary>
    void CompletedVideoAds();

    void IncreaseDiamondsVideoBonus();
}

/// <summary>The ball list: unlocks the ball it asked the video for.</summary>
internal interface IBallListRewards
{
    void UnlockBall();
}

/// <summary>The theme list: unlocks its centred theme.</summary>
internal interface IThemeListRewards
{
    void UnlockTheme();
}

/// <summary>The song list.</summary>
internal interface ISongListRewards
{
    /// <summary>Opens (unlocks) the song of the row that asked for the video.</summary>
    void OpenSong(Transform source);

    /// <summary>Opens the local file browser after <paramref name="waitTime"/> seconds.</summary>
    void PrepareShowFileSelector(float waitTime);
}

/// <summary>The level's overlay: the result screen and the continue offer.</summary>
internal interface ILevelUiRewards
{
    /// <summary>The result screen's next song was unlocked by a video.</summary>
    void UnlockedVideo();

    /// <summary>The run's diamonds are doubled.</summary>
    void X2DiamondFinish();

    /// <summary>Hides the continue offer after a paid continue.</summary>
    void HideContinue();

    /// <summary>The continue offer is on screen.</summary>
    bool IsContinueShown { get; }

    /// <summary>The continue offer's cancel (as its button): on to the result.</summary>
    void CancelContinue();
}

/// <summary>The diamond shop popup, while it is open.</summary>
internal interface IShopRewards
{
    void IncreaseDiamondsVideoBonus();
}

/// <summary>The home screen's menu music, which a full-screen ad stops and resumes.</summary>
internal interface IMenuMusic
{
    void StopMusic(bool replayGround);

    void ResumeMusic();
}

/// <summary>The scene transition's overlay, shown while a rewarded video is waited for.</summary>
internal interface ILoadingOverlay
{
    void ShowOverlay();

    void HideOverlay();
}

/// <summary>The ads side of a root that shows no ads (tools, and tests that leave ads out): nothing is ever available.</summary>
internal sealed class NoAds : IAds
{
    public bool ShowRewardAds(RewardPurpose purpose, Transform? source = null, bool wait = true) => false;

    public void RequestInterstitialVideo() { }

    public void ShowInterstitial() { }

    public void ShowInterstitialVideo(RewardPurpose purpose) { }

    public void ShowBanner() { }

    public void HideBanner() { }

    public BannerStatus GetBannerStatus() => BannerStatus.FAILED;

    public void OpenPrivacyOptions() { }

    public void OpenPrivacyPolicyURL() { }

    public bool IsShowingFullScreen => false;

    public bool HandleBackKey() => false;

    public void ToggleGameActivities(bool isPause) { }
}
