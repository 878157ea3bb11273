namespace Mirvane.Game.Level;

/// <summary>State of one run of a level.</summary>
internal enum RunState
{
    /// <summary>No run in progress: before the first tap, after death, while an offer or result is open.</summary>
    DIE = 0,
    /// <summary>The ball struck the death object; the game-over notification follows.</summary>
    P_DIE = 1,
    /// <summary>The run is in progress.</summary>
    LIVE = 2,
}
