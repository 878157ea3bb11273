using Mirvane.Engine;

namespace Mirvane.Game.Screens.Shell;

/// <summary>"Do you really want to quit?" — the Back key's last stop on the home screen.</summary>
internal sealed class ExitPopUp : PopupUI
{
    public const string PopupName = "ExitPopUp";

    public static ExitPopUp? Live(World world) => LivePopups.Of(world).Get<ExitPopUp>();

    protected override void Awake()
    {
        base.Awake();
        LivePopups.Of(World.Current).Set(this);
    }

    /// <summary>Ends the game.</summary>
    public void QuitApplication()
    {
        Log.Info("[ExitPopUp] the player quits");
        Application.Quit();
    }
}
