using Mirvane.Engine;

namespace Mirvane.Game;

/// <summary>
/// What the Back key does to a screen object that the key routing finds open: a popup closes,
/// the continue offer cancels, a home-screen list hides.
/// </summary>
public interface IBackKeyTarget
{
    void OnBackKey();
}

/// <summary>A screen that popups are opened under: the home screen, else the in-game HUD.</summary>
public interface IPopupHost
{
    bool IsHomeScreen { get; }
    Transform PopupParent { get; }
}

/// <summary>The message popup: shows a text; <paramref name="setFunc"/> says what closing does.</summary>
public interface IMessagePopup
{
    void Set(string msg, int setFunc);
}

/// <summary>The diamond shop's "need more" offer.</summary>
public interface INeedMoreTarget
{
    void SetNeedMore(int x);
}

/// <summary>The scene transition every scene change goes through.</summary>
public interface ISceneTransition
{
    /// <summary>True while the overlay fades (the Back key is ignored then).</summary>
    bool IsAnimating { get; }

    void FadeTo(string scene, string? song);
}
