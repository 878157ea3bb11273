using Mirvane.Engine;

namespace Mirvane.Game.Level;

/// <summary>A tile described as a component (same parts as <see cref="Tile"/>).</summary>
internal sealed class TileParts : Behaviour
{
    public GameObject? obj;
    public GameObject? sq;
    public Material[] ma = Array.Empty<Material>();
    public TileMotion? pj;
    public Animator? anim;
    public ParticleSystem? ps;
    public MarkerText? text;
    public MeshRenderer? topFire;
    public HitShadow? hitShadow;

    /// <summary>Colours the materials only.</summary>
    public void SetColor(Color c)
    {
        for (int i = 0; i < ma.Length; i++) ma[i].Color = c;
    }

    public Color GetColor() => ma.Length > 0 ? ma[0].Color : Color.Black;
}
