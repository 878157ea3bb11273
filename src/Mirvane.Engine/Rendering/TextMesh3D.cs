namespace Mirvane.Engine.Rendering;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Text drawn in the 3-D world, facing along the object's -z (toward a camera behind it).</summary>
public sealed class TextMesh3D : Component
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;

    /// <summary>Height of one line in world units.</summary>
    public float CharacterSize { get; set; } = 0.5f;
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;
    public float LineSpacing { get; set; } = 1f;
    public bool Enabled { get; set; } = true;
}
