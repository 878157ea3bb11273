using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Services;

namespace Mirvane.Game.Tests;

/// <summary>
/// What the player is told through the message popup: the text of every message popup that came
/// up on the root's screen stack, in order.
/// </summary>
sealed class ShownMessages
{
    readonly List<MessagePopup> shown = new();

    public ShownMessages(GameServices game) => game.Screens.Opened += p => { if (p is MessagePopup m) lock (shown) shown.Add(m); };

    public IReadOnlyList<string> Texts { get { lock (shown) return shown.Select(m => m.message?.Value ?? "").ToArray(); } }
}

/// <summary>A screen popups open over, standing in for the home screen where a test has none.</summary>
sealed class PopupHostStandIn : Behaviour, IPopupHost
{
    public bool IsHomeScreen => true;

    public Transform PopupParent => Transform;

    /// <summary>A stand-in on its own object, registered with <paramref name="game"/>'s screen stack.</summary>
    public static PopupHostStandIn Add(GameServices game, string name = "Home")
    {
        var host = new GameObject(name).AddComponent<PopupHostStandIn>();
        game.Screens.AddHost(host);
        return host;
    }
}
