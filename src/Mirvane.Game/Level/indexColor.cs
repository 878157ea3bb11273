using Mirvane.Engine;

namespace Mirvane.Game;

/// <summary>The background colour index of a tile, written by the spawner.</summary>
public sealed class indexColor : Component
{
    public int index;
}
