using Mirvane.Engine;

namespace Mirvane.Game.Content;

/// <summary>
/// What the Back key does to a screen object that the key routing finds open: a popup closes,
/// the continue offer cancels, a home-screen list hides.
/// </summary>
internal interface IBackKeyTarget
{
    void OnBackKey();
}

/// <summary>A screen that popups are opened under: the home screen, else the in-game HUD.</summary>
internal interface IPopupHost
{
    bool IsHomeScreen { get; }
    Transform PopupParent { get; }
    /// <summary>The home screen's own Back key: hides the list shown; false when none is.</summary>
    bool HideListForBackKey() => false;
}

/// <summary>The scene transition every scene change goes through.</summary>
internal interface ISceneTransition
{
    /// <summary>True while the overlay fades (the Back key is ignored then).</summary>
    bool IsAnimating { get; }

    void FadeTo(string scene);
}
