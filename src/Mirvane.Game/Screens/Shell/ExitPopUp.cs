using Mirvane.Engine;

namespace Mirvane.Game.Screens.Shell;

/// <summary>"Do you really want to quit?" — the Back key's last stop on the home screen.</summary>
internal sealed class ExitPopUp : PopupUI
{
    public const string PopupName = "ExitPopUp";

    /// <summary>Ends the game.</summary>
    public void QuitApplication()
    {
        Log.Info("[ExitPopUp] the player quits");
        Application.Quit();
    }
}
