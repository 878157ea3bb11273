using Mirvane.Game.Level;
using Mirvane.Game.Level.Autoplay;

namespace Mirvane.Game.Tests.Screens.Level;

/// <summary>The keys held for the next frame.</summary>
readonly record struct KeyCommand(bool Left, bool Right, bool Start);

/// <summary>
/// Plays a level with the arrow keys: the autoplay pilot decides where the ball must be at the
/// coming landing; this holds Right or Left while the steering target is short of that place and
/// lets go once it is there, as a player taps the keys. Space starts the run.
/// </summary>
sealed class KeyPilot
{
    readonly AutoplayPilot aim = new();

    /// <summary>Where the pilot wanted the ball for the coming landing.</summary>
    public float AimX => aim.AimX;

    public KeyCommand Next(LevelRun run, float dt, double frameTime)
    {
        var gc = run.Controller;
        // The pilot's own finger is never used; asking it keeps its aim current (and tells it the run began).
        aim.Next(run, dt, frameTime);
        if (gc.State == RunState.DIE) return new KeyCommand(false, false, gc.IsPreGameShown);
        if (gc.State != RunState.LIVE) return default;
        // Half a frame's travel of the target: closer than that, a press would overshoot more than it gains.
        float tolerance = gc.maxHorizontalStep * gc.keySteerShare * 0.5f;
        float gap = aim.AimX - gc.Destination;
        return new KeyCommand(gap < -tolerance, gap > tolerance, false);
    }
}
