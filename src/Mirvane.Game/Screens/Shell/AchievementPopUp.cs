using System.Globalization;
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Economy;

namespace Mirvane.Game.Screens.Shell;

/// <summary>A goal was reached: its name and reward, and Claim to take it (closed without a claim, it waits on the achievements tab).</summary>
internal sealed class AchievementPopUp : PopupUI
{
    public const string PopupName = "AchievementPopUp";

    public Text? diamondText;
    public Text? achievementName;
    public AchievementObj? obj { get; private set; }

    protected override void OnEnable()
    {
        base.OnEnable();
        Game.Settings.SetCurrentLocation(ScreenLocation.ACHIEVEMENT_POPUP, true);
    }

    public void SetObj(AchievementObj record)
    {
        obj = record;
        if (diamondText != null) diamondText.Value = "+" + record.diamonds.ToString(CultureInfo.InvariantCulture);
        if (achievementName != null) achievementName.Value = Localization.Get(record.type.ToString());
        World.Current.Physics.Gravity = new Vector3(0f, -9.8f, 0f);
    }

    /// <summary>The reward through the wallet (with its coin sound), stored with the RECEIVED status; then the popup goes.</summary>
    public void Claim()
    {
        if (IsExiting) return;
        if (obj != null) Game.Achievements.Claim(obj);
        Close();
    }
}
