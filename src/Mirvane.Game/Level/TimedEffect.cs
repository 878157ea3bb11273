using Mirvane.Engine;

namespace Mirvane.Game.Level;

/// <summary>Marker on timed particle effects; it has no behaviour of its own.</summary>
internal sealed class TimedEffect : Behaviour
{
}
