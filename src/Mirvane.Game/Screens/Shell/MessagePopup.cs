using Mirvane.Engine;
using Mirvane.Game.Content;

namespace Mirvane.Game.Screens.Shell;

/// <summary>
/// A message with an OK that may lead somewhere: nowhere (0), back home (1) or to the level's
/// result panel (2). Only one is open at a time: a second one opened while one is live removes
/// itself, and the live one keeps its message.
/// </summary>
internal sealed class MessagePopup : PopupUI, IMessagePopup
{
    public const int StayHere = 0, GoHome = 1, ShowResult = 2;

    public Text? message;
    /// <summary>What closing does: <see cref="StayHere"/>, <see cref="GoHome"/> or <see cref="ShowResult"/>.</summary>
    public int func;

    bool discarded;

    /// <summary>The live message popup of <paramref name="world"/>, or null.</summary>
    public static MessagePopup? Live(World world) => LivePopups.Of(world).Get<MessagePopup>();

    protected override void Awake()
    {
        base.Awake();
        if (LivePopups.Of(World.Current).TryClaim(this)) return;
        discarded = true;
        GameObject.SetActive(false);
        GameObject.Destroy(GameObject);
    }

    /// <summary>Shows <paramref name="msg"/> (running the entrance if the popup was hidden); closing then does <paramref name="setFunc"/>.</summary>
    public void Set(string msg, int setFunc)
    {
        if (discarded)
        {
            Log.Info("[MessagePopup] a message is open already; not shown: " + msg);
            return;
        }
        if (message != null) message.Value = msg;
        GameObject.SetActive(true);
        func = setFunc;
    }

    public override void Close()
    {
        if (IsExiting) return;
        Game.Sounds.PlayGameButton();
        if (func == ShowResult) Game.CurrentRun?.Overlay?.ShowGameOver();
        if (func == GoHome)
        {
            var home = GameObject.FindObjectOfType<IHomeScreen>();
            if (home != null) home.ShowHome();
            else AppSettings.FadeTo("Home");
        }
        // The continue offer behind the message gives up: the run ends in its result.
        if (GameObject.Find(AppSettings.LevelContinueName)?.GetComponent<IBackKeyTarget>() is { } offer) offer.OnBackKey();
        HidePopup();
    }
}
