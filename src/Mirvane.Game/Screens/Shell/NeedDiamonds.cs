using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Services.Ads;

namespace Mirvane.Game.Screens.Shell;

/// <summary>Too few diamonds: offers a rewarded video for the current diamond bonus.</summary>
internal sealed class NeedDiamonds : PopupUI
{
    public Text? bonusText;
    /// <summary>How many diamonds the player lacks ("You need 30 more diamonds"); empty when opened without an amount.</summary>
    public Text? missingText;

    /// <summary>The diamonds missing for what the player tried to buy.</summary>
    public int Missing { get; private set; }

    public void SetNeedMore(int x)
    {
        Missing = x;
        if (missingText != null) missingText.Value = x > 0 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Get("NEED_MORE_DIAMONDS"), x) : "";
    }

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
