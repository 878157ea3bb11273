using Mirvane.Engine;

namespace Mirvane.Game;

/// <summary>A tile described as a component (same parts as <see cref="Block"/>).</summary>
public sealed class BlockController : Behaviour
{
    public GameObject? obj;
    public GameObject? sq;
    public Material[] ma = Array.Empty<Material>();
    public PlatformJoker? pj;
    public Animator? anim;
    public ParticleSystem? ps;
    public LineBreak? text;
    public MeshRenderer? topFire;
    public HitShadowAnim? hitShadow;

    /// <summary>Colours the materials only.</summary>
    public void SetColor(Color c)
    {
        for (int i = 0; i < ma.Length; i++) ma[i].Color = c;
    }

    public Color GetColor() => ma.Length > 0 ? ma[0].Color : Color.Black;
}
