using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Services.Ads;

namespace Mirvane.Game.Screens.Shell;

/// <summary>Too few diamonds: offers a rewarded video for the current diamond bonus.</summary>
internal sealed class NeedDiamonds : PopupUI
{
    public Text? bonusText;

    protected override void Start()
    {
        if (bonusText != null) bonusText.Value = BonusText(Localization.Get("X_DIAMONDS"), CurrentBonus());
    }

    /// <summary>The "+10 Diamonds" text with every "10" replaced by the bonus.</summary>
    public static string BonusText(string template, int bonus) => template.Replace("10", bonus.ToString(System.Globalization.CultureInfo.InvariantCulture));

    int CurrentBonus() => Game.Settings.diamondsVideoBonus;

    /// <summary>Asks the ads side for the video; its dispatch pays the bonus (GETDIAMOND) to the wallet.</summary>
    public void WatchVideo()
    {
        if (IsExiting) return;
        Game.Sounds.PlayGameButton();
        if (!Game.Ads.ShowRewardAds(RewardPurpose.GETDIAMOND))
            Game.Screens.ShowMessage(Localization.Get("REWARD_VIDEO_UNAVAILABLE"), MessagePopup.StayHere);
    }
}
