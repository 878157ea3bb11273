/*
 * Keeps ambient light and fog per world: each property reads or writes the state object held by
 * the current world, so switching worlds switches the look as well.
 */
namespace Mirvane.Engine.Rendering;

/// <summary>Scene-wide look of the current world: ambient light and linear fog.</summary>
public static class RenderSettings
{
    sealed class State
    {
        public Color AmbientLight = new(0.45f, 0.45f, 0.5f, 1f);
        public bool Fog;
        public Color FogColor = new(0.6f, 0.7f, 0.8f, 1f);
        public float FogStart = 20f;
        public float FogEnd = 80f;
    }

    /// <summary>
    /// Made with the defaults on a world's first access.
    /// </summary>
    static State S => World.Current.Local(static _ => new State());

    public static Color AmbientLight { get => S.AmbientLight; set => S.AmbientLight = value; }
    public static bool Fog { get => S.Fog; set => S.Fog = value; }
    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }
    public static float FogStart { get => S.FogStart; set => S.FogStart = value; }
    public static float FogEnd { get => S.FogEnd; set => S.FogEnd = value; }

    /// <summary>
    /// Repeats the initial values of State; change a default in both places.
    /// </summary>
    public static void Reset()
    {
        AmbientLight = new(0.45f, 0.45f, 0.5f, 1f);
        Fog = false;
        FogColor = new(0.6f, 0.7f, 0.8f, 1f);
        FogStart = 20f;
        FogEnd = 80f;
    }
}
