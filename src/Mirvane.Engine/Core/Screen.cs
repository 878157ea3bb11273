namespace Mirvane.Engine.Core;

/// <summary>Size of the current world's drawing surface in pixels, set by the host.</summary>
public static class Screen
{
    sealed class State
    {
        public int Width = 540, Height = 960;
        public float UIScale = 1f;
    }

    /// <summary>The smallest and largest UI scale a player can choose.</summary>
    public const float MinUIScale = 0.9f, MaxUIScale = 1.5f;

    static State S => World.Current.Local(static _ => new State());

    public static int Width => S.Width;
    public static int Height => S.Height;

    /// <summary>The player's size for the menus, 1 = the design size (canvases that follow it, see Canvas.FollowsUIScale).</summary>
    public static float UIScale => S.UIScale;

    /// <summary>Sets the UI scale, kept within <see cref="MinUIScale"/>..<see cref="MaxUIScale"/> (1 for a value that is not a number).</summary>
    public static void SetUIScale(float scale) => S.UIScale = float.IsFinite(scale) ? Math.Clamp(scale, MinUIScale, MaxUIScale) : 1f;

    /// <summary>Lets a host report a new surface size (window resize, headless default).</summary>
    public static void SetSize(int width, int height)
    {
        var s = S;
        s.Width = Math.Max(1, width);
        s.Height = Math.Max(1, height);
    }
}
