using Mirvane.Engine;
using Mirvane.Game.Content;

namespace Mirvane.Game.Screens.Shell;

/// <summary>Too few diamonds: offers a rewarded video for the current diamond bonus.</summary>
internal sealed class NeedDiamonds : PopupUI
{
    /// <summary>Rewarded-video purpose of the diamond bonus.</summary>
    public const string VideoPurpose = "GETDIAMOND";

    public Text? bonusText;

    protected override void Start()
    {
        if (bonusText != null) bonusText.Value = BonusText(Localization.Get("X_DIAMONDS"), CurrentBonus());
    }

    /// <summary>The "+10 Diamonds" text with every "10" replaced by the bonus.</summary>
    public static string BonusText(string template, int bonus) => template.Replace("10", bonus.ToString(System.Globalization.CultureInfo.InvariantCulture));

    int CurrentBonus() => Game.Settings.diamondsVideoBonus;

    /// <summary>Asks the ads side for the video; the reward comes through its dispatch.</summary>
    public void WatchVideo()
    {
        if (IsExiting) return;
        Game.Sounds.PlayGameButton();
        if (!Game.Ads.ShowRewarded(VideoPurpose, static () => { }))
            Util.ShowMessage(Localization.Get("REWARD_VIDEO_UNAVAILABLE"), MessagePopup.StayHere);
    }
}
