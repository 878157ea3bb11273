namespace Mirvane.Engine;

/// <summary>Scene-wide look: ambient light and linear fog.</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get; set; } = new(0.45f, 0.45f, 0.5f, 1f);
    public static bool Fog { get; set; }
    public static Color FogColor { get; set; } = new(0.6f, 0.7f, 0.8f, 1f);
    public static float FogStart { get; set; } = 20f;
    public static float FogEnd { get; set; } = 80f;

    public static void Reset()
    {
        AmbientLight = new(0.45f, 0.45f, 0.5f, 1f);
        Fog = false;
        FogColor = new(0.6f, 0.7f, 0.8f, 1f);
        FogStart = 20f;
        FogEnd = 80f;
    }
}
