using Mirvane.Engine;
using Mirvane.Game.Content;

namespace Mirvane.Game.Services.Ads;

/// <summary>
/// Who is paid for a rewarded video that ran to its end, by the purpose it was asked for (the
/// table on <see cref="IAds"/>). A screen counts as open while one of its live, active components
/// is in the world; screens that are not open are skipped. The ads manager calls it; so may
/// any other ads side (a test's), so every reward takes the same route.
/// </summary>
internal static class RewardDispatch
{
    /// <summary>Seconds the file browser waits after an upload video.</summary>
    public const float UploadSongWait = 0.3f;

    /// <summary>Pays <paramref name="purpose"/>; <paramref name="source"/> is the song-list row that asked, if any.</summary>
    public static void Pay(GameServices game, RewardPurpose purpose, Transform? source)
    {
        switch (purpose)
        {
            case RewardPurpose.UNLOCKBALL:
                if (FindOpen<IFreeVideoRewards>() is { } ballVideo) ballVideo.CompletedVideoAds();
                else FindOpen<IBallListRewards>()?.UnlockBall();
                break;
            case RewardPurpose.UNLOCKTHEME:
                if (FindOpen<IFreeVideoRewards>() is { } themeVideo) themeVideo.CompletedVideoAds();
                else FindOpen<IThemeListRewards>()?.UnlockTheme();
                break;
            case RewardPurpose.UNLOCKSONG:
                if (FindOpen<IFreeVideoRewards>() is { } songVideo) songVideo.CompletedVideoAds();
                else if (source.IsAlive()) FindOpen<ISongListRewards>()?.OpenSong(source!);
                else FindOpen<ILevelUiRewards>()?.UnlockedVideo();
                break;
            case RewardPurpose.CONTINUE:
                var run = game.CurrentRun?.Controller;
                if (run.IsAlive()) run!.GameContinue(PlayCost.RewardVideo);
                FindOpen<ILevelUiRewards>()?.HideContinue();
                break;
            case RewardPurpose.GETDIAMOND:
                // Whoever asked (the shop, the free-video popup, the need-diamonds popup), the bonus is paid.
                game.Wallet.Credit(Math.Max(0, game.Settings.CurrentDiamondsVideoBonus(game.Tuning.DiamondsVideoBonus)), IncomeType.VIDEO);
                FindOpen<IFreeVideoRewards>()?.IncreaseDiamondsVideoBonus();
                FindOpen<IShopRewards>()?.IncreaseDiamondsVideoBonus();
                break;
            case RewardPurpose.X2DIAMOND:
                FindOpen<ILevelUiRewards>()?.X2DiamondFinish();
                break;
            case RewardPurpose.UPLOADSONG:
                FindOpen<ISongListRewards>()?.PrepareShowFileSelector(UploadSongWait);
                break;
        }
    }

    static T? FindOpen<T>() where T : class => GameObject.FindObjectOfType<T>();
}
