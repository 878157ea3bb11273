/*
 * Assembles the reached-goal popup on a frame from PopupTemplates and returns its component with
 * Claim wired to the button. The goal's name and the reward start empty; AchievementPopUp.SetObj
 * writes them through the two fields set here, so call it after Build.
 */
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens.Shell;

/// <summary>Builds the reached-goal popup: a trophy mark, the goal's name, its reward and Claim.</summary>
internal static class AchievementPopUpView
{
    /// <summary>
    /// Anchors are fractions of the window, with y growing upwards: offsets from Top are negative
    /// to go down, offsets from Bottom positive to go up.
    /// </summary>
    static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1f), Bottom = new(0.5f, 0f);

    public static AchievementPopUp Build(GameServices game)
    {
        var (popup, window) = PopupTemplates.Frame<AchievementPopUp>(AchievementPopUp.PopupName, new Vector2(460f, 420f), game);
        PopupTemplates.Badge(window, "\u2605", Palette.Gold);
        LocalizedText.On(ShellLook.FittedLabel(window, "Heading", Localization.Get("ACHIEVEMENT_REACHED"), TypeScale.Heading, Top, new Vector2(0f, -84f),
            new Vector2(400f, 50f), bold: true, minSize: 20), "ACHIEVEMENT_REACHED");
        popup.achievementName = ShellLook.FittedLabel(window, "Name", "", TypeScale.Lead, Top, new Vector2(0f, -142f), new Vector2(400f, 40f), minSize: 16);
        popup.achievementName.Color = Palette.Muted;
        // The gem sits left of the centre and the amount right of it, so the pair reads as one
        // reward.
        var gem = ShellLook.Label(window, "Gem", "\u25C6", 56, Centre, new Vector2(-60f, 0f), new Vector2(70f, 70f), Palette.Cyan);
        gem.RaycastTarget = false;
        popup.diamondText = ShellLook.Label(window, "Diamonds", "", TypeScale.Headline, Centre, new Vector2(30f, 0f), new Vector2(160f, 70f), Palette.Gold, bold: true);
        var claim = LocalizedText.On(ShellLook.Pill(window, "Claim", Localization.Get("CLAIM"), Bottom, new Vector2(0f, 64f), new Vector2(260f, 74f), Palette.Green,
            popup.Claim, TypeScale.Button), "CLAIM");
        claim.IsDefault = true;
        return popup;
    }
}
