using Mirvane.Engine;

namespace Mirvane.Game.Level;

/// <summary>One tile of the level and the parts of it the level touches.</summary>
internal sealed class Tile
{
    /// <summary>The tile's root; its name is its index in the row list ("0", "1", …).</summary>
    public GameObject obj = null!;
    /// <summary>Child "Square": the visible, colliding tile; its local scale x is the width.</summary>
    public GameObject sq = null!;
    public Material[] ma = Array.Empty<Material>();
    public TileMotion? pj;
    /// <summary>Animator of the "Perfect" ring.</summary>
    public Animator? anim;
    /// <summary>Perfect streak particles ("PS").</summary>
    public ParticleSystem? ps;
    public ParticleSystem.EmissionModule? psEmi;
    public ParticleSystem.MainModule? psMain;
    public ParticleSystem.SizeOverLifetimeModule? psSize;
    public MarkerText? text;
    /// <summary>The "TOP-FIRE" sprite, if present.</summary>
    public MeshRenderer? topFire;
    public HitShadow? hitShadow;
    /// <summary>Its place along the path: the spawn count it was laid with (its z is this many spans).</summary>
    public int pathIndex;

    // Scratch for the colour side: the tile's TileColorIndex, found once.
    internal TileColorIndex? colorIndex;
    internal float psBaseSize = 0.2f;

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
