using Mirvane.Engine;

namespace Mirvane.Game.Level;

/// <summary>The background colour index of a tile, written by the spawner.</summary>
internal sealed class TileColorIndex : Component
{
    public int index;
}
