namespace Mirvane.Engine.Rendering;

/// <summary>
/// Surface look of a mesh: colour, optional texture, emission. A colour alpha below 1, additive
/// blending or a texture with see-through pixels draws blended, after the opaque surfaces.
/// </summary>
public sealed class Material
{
    public string Name { get; set; } = "Material";
    public Color Color { get; set; } = Color.White;
    public Texture2D? MainTexture { get; set; }

    /// <summary>Light the surface gives off by itself (glow); black = none.</summary>
    public Color EmissionColor { get; set; } = Color.Black;

    /// <summary>Ignore scene lights (flat colour).</summary>
    public bool Unlit { get; set; }

    /// <summary>Additive blending (glows, sparks).</summary>
    public bool Additive { get; set; }

    /// <summary>
    /// Drawn in the blended pass. A sprite's see-through texels must blend with what lies behind
    /// it, so its texture decides as much as its colour does (a tint back to alpha 1 changes nothing).
    /// </summary>
    public bool Transparent => Color.a < 0.999f || Additive || (MainTexture != null && !MainTexture.IsOpaque);

    public Material() { }

    public Material(Color color, string name = "Material")
    {
        Color = color;
        Name = name;
    }

    public Material Clone() => (Material)MemberwiseClone();
}
