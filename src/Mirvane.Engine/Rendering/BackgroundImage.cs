namespace Mirvane.Engine;

/// <summary>
/// A full-screen picture drawn behind the 3-D world (after the camera clear). Several layers
/// draw in ascending <see cref="Order"/>; alpha lets one cross-fade over another.
/// </summary>
public sealed class BackgroundImage : Component
{
    public Texture2D? Texture { get; set; }
    public Color Color { get; set; } = Color.White;
    public int Order { get; set; }
    public bool Enabled { get; set; } = true;
}
