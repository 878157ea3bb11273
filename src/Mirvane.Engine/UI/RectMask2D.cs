namespace Mirvane.Engine.UI;

/// <summary>Clips the drawing and the pointer hits of everything below to this object's rectangle.</summary>
public sealed class RectMask2D : Component
{
    public bool Enabled { get; set; } = true;
}
