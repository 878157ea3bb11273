namespace Mirvane.Engine;

/// <summary>Surface look of a mesh: colour (alpha below 1 draws blended), optional texture, emission.</summary>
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

    public bool Transparent => Color.a < 0.999f || Additive;

    public Material() { }

    public Material(Color color, string name = "Material")
    {
        Color = color;
        Name = name;
    }

    public Material Clone() => (Material)MemberwiseClone();
}
