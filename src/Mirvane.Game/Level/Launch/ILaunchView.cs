using System.Collections;

namespace Mirvane.Game.Level.Launch;

/// <summary>
/// What shows a level start to the player (the scene fader): it covers the screen, shows the
/// download's bar from <see cref="LevelLaunch.Progress"/>, and goes away on a failure. It owns
/// no part of the start; without one the start runs all the same.
/// </summary>
internal interface ILaunchView
{
    /// <summary>A scene change of the view's own runs: a level start now is ignored.</summary>
    bool IsBusy { get; }

    /// <summary>The start began: the overlay blocks the screen.</summary>
    void Begin(LevelLaunch launch);

    /// <summary>Fades the screen out; the routine ends once it is covered.</summary>
    IEnumerator Cover(LevelLaunch launch);

    /// <summary>The MP3 downloads: show its bar over the screen the player is on.</summary>
    void ShowDownload(LevelLaunch launch);

    /// <summary>The start failed: the overlay goes and the player stays where they were.</summary>
    void Abort(LevelLaunch launch);
}
