namespace Mirvane.Game.Level;

/// <summary>Row mode of the tile being placed.</summary>
internal enum TileLayout
{
    /// <summary>One tile per row.</summary>
    NORMAL = 0,
    /// <summary>Two tiles per row.</summary>
    GRID2 = 1,
    /// <summary>Three tiles per row.</summary>
    GRID3 = 2,
}
