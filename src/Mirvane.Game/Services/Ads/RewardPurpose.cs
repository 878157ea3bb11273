namespace Mirvane.Game.Services.Ads;

/// <summary>
/// Why a rewarded video (or an interstitial) was asked for; the reward goes to the screen that
/// handles this purpose. The member names are reported to analytics, so they and their values stay.
/// </summary>
internal enum RewardPurpose
{
    SKIPABLE = 0,
    UNLOCKBALL = 1,
    UNLOCKTHEME = 2,
    UNLOCKSONG = 3,
    CONTINUE = 4,
    GETDIAMOND = 5,
    X2DIAMOND = 6,
    UPLOADSONG = 7,
    /// <summary>The default purpose of an interstitial between runs.</summary>
    SKIPABLE_ENDGAME = 8,
    SKIPABLE_SCROLL = 9,
}
