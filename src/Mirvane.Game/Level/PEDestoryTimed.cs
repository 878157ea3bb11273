using Mirvane.Engine;

namespace Mirvane.Game;

/// <summary>Marker on timed particle effects; it has no behaviour of its own.</summary>
public sealed class PEDestoryTimed : Behaviour
{
}
