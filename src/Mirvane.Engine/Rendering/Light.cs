namespace Mirvane.Engine.Rendering;

public enum LightType { Directional, Point }

/// <summary>A light of the scene; directional lights shine along the transform's forward axis.</summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of a point light in world units.</summary>
    public float Range { get; set; } = 10f;
}
