namespace Mirvane.Engine;

/// <summary>Size of the drawing surface in pixels, set by the host.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 540;
    public static int Height { get; internal set; } = 960;

    /// <summary>Lets a host report a new surface size (window resize, headless default).</summary>
    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
