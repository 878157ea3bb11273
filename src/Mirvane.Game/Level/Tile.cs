using Mirvane.Engine;

namespace Mirvane.Game.Level;

/// <summary>One tile of the level and the parts of it the level touches.</summary>
internal sealed class Tile
{
    /// <summary>The tile's root; its name is its index in the row list ("0", "1", …).</summary>
    public GameObject obj { get; init; } = null!;
    /// <summary>Child "Square": the visible, colliding tile; its local scale x is the width.</summary>
    public GameObject sq { get; init; } = null!;
    public Material[] ma { get; init; } = Array.Empty<Material>();
    public TileMotion? pj { get; init; }
    /// <summary>Animator of the "Perfect" ring.</summary>
    public Animator? anim { get; init; }
    /// <summary>Perfect streak particles ("PS").</summary>
    public ParticleSystem? ps { get; init; }
    public ParticleSystem.EmissionModule? psEmi { get; init; }
    public ParticleSystem.MainModule? psMain { get; init; }
    public ParticleSystem.SizeOverLifetimeModule? psSize { get; init; }
    public MarkerText? text { get; init; }
    /// <summary>The "TOP-FIRE" sprite, if present.</summary>
    public MeshRenderer? topFire { get; init; }
    public HitShadow? hitShadow { get; init; }
    /// <summary>Its place along the path: the spawn count it was laid with (its z is this many spans).</summary>
    public int pathIndex { get; private set; }

    /// <summary>Lays the tile at spawn count <paramref name="index"/> of the path.</summary>
    public void PlaceAt(int index) => pathIndex = index;

    // Scratch for the colour side: the tile's TileColorIndex, found once.
    internal TileColorIndex? colorIndex { get; init; }
    internal float psBaseSize { get; init; } = 0.2f;

    /// <summary>Colours every material and, once per material, the bottom particles.</summary>
    public void SetColor(Color c)
    {
        for (int i = 0; i < ma.Length; i++)
        {
            ma[i].Color = c;
            var bottom = pj != null ? pj.BottomParticles : null;
            if (bottom.IsAlive()) bottom!.Main.StartColor = c;
        }
    }

    /// <summary>The first material's colour, or opaque black without materials.</summary>
    public Color GetColor() => ma.Length > 0 ? ma[0].Color : Color.Black;
}
