namespace Mirvane.Engine.Core;

/// <summary>Size of the current world's drawing surface in pixels, set by the host.</summary>
public static class Screen
{
    sealed class State
    {
        public int Width = 540, Height = 960;
    }

    static State S => World.Current.Local(static _ => new State());

    public static int Width => S.Width;
    public static int Height => S.Height;

    /// <summary>Lets a host report a new surface size (window resize, headless default).</summary>
    public static void SetSize(int width, int height)
    {
        var s = S;
        s.Width = Math.Max(1, width);
        s.Height = Math.Max(1, height);
    }
}
