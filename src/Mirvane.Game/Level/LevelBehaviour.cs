using Mirvane.Engine;

namespace Mirvane.Game.Level;

/// <summary>A component of a level: it works with the run its scene builder handed it.</summary>
internal abstract class LevelBehaviour : Behaviour
{
    /// <summary>The run of this level; set by the scene builder before the component wakes (copies keep it).</summary>
    public LevelRun Run { get; internal set; } = null!;
}
