using Mirvane.Engine;
using Mirvane.Game.Content;

namespace Mirvane.Game.Screens.Shell;

/// <summary>
/// How to play, in two styles: from the tips button (its title and a close button), or while new
/// content downloads (the download title, no close button: the transition ends it).
/// </summary>
internal sealed class Tips : PopupUI
{
    public const string PopupName = "Tips";

    public GameObject? title1, title2, closeBtn;

    protected override void Awake()
    {
        base.Awake();
        Game.Settings.SetCurrentLocation(ScreenLocation.TIPS, true);
    }

    /// <summary>1: tips title and close button; anything else: download title, no close button.</summary>
    public void SetStyle(int style)
    {
        bool fromButton = style == 1;
        title1?.SetActive(fromButton);
        title2?.SetActive(!fromButton);
        closeBtn?.SetActive(fromButton);
    }
}
