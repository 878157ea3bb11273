using Mirvane.Engine;
using Mirvane.Game.Content;

namespace Mirvane.Game.Screens.Shell;

/// <summary>
/// A message with an OK that may lead somewhere: nowhere (0), back home (1) or to the level's
/// result panel (2). Only one is open at a time: a second one opened while one is live removes
/// itself, and the live one keeps its message.
/// </summary>
internal sealed class MessagePopup : PopupUI
{
    public const int StayHere = 0, GoHome = 1, ShowResult = 2;

    public Text? message;
    /// <summary>What closing does: <see cref="StayHere"/>, <see cref="GoHome"/> or <see cref="ShowResult"/>.</summary>
    public int func;

    bool discarded;

    protected override void Awake()
    {
        base.Awake();
        // Not shown yet, so the one found is another.
        if (Game.Screens.Find<MessagePopup>() == null) return;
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
        var level = Game.CurrentRun?.Overlay;
        // The result panel alone: the continue offer below is cancelled next, as the offer itself ends.
        if (func == ShowResult) level?.ShowResult();
        if (func == GoHome)
        {
            if (Game.Screens.Host is IHomeScreen home) home.ShowHome();
            else AppSettings.FadeTo("Home");
        }
        // The continue offer behind the message gives up: the run ends in its result.
        if (level is { IsContinueShown: true }) level.CancelContinue();
        HidePopup();
    }
}
