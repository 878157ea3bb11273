using System.Numerics;

namespace Mirvane.Engine.UI;

public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>
/// The root of a UI tree. It lays out its children in canvas units: a reference resolution
/// (720×1280, portrait) scaled to the window. With <see cref="ScreenMatchMode.Expand"/> the
/// whole reference area always fits; the spare room goes to the longer side.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>The game's portrait design size; screens set it as their reference resolution.</summary>
    public static readonly Vector2 DesignResolution = new(540f, 960f);

    public Vector2 ReferenceResolution { get; set; } = new(720f, 1280f);
    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.Expand;

    /// <summary>0 = match width, 1 = match height (for <see cref="ScreenMatchMode.MatchWidthOrHeight"/>).</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Canvases draw (and take the pointer) in ascending order; higher is on top.</summary>
    public int SortOrder { get; set; }

    /// <summary>True unless this canvas sits inside another one (then it is laid out as a plain element).</summary>
    public bool IsRoot => Transform.Parent == null || Transform.Parent.GameObject.GetComponentInParent<Canvas>() == null;

    /// <summary>
    /// Whether this canvas grows and shrinks with the player's UI scale (<see cref="Screen.UIScale"/>).
    /// A larger scale stops where the canvas would get smaller than <see cref="MinimumSize"/>
    /// (<see cref="MinimumWideSize"/> in a window wider than tall), so the screens still fit.
    /// </summary>
    public bool FollowsUIScale { get; set; }

    /// <summary>The smallest canvas, in units, a UI scale above 100 % may leave in a portrait window.</summary>
    public Vector2 MinimumSize { get; set; } = DesignResolution;

    /// <summary>The smallest canvas a UI scale above 100 % may leave in a wide window.</summary>
    public Vector2 MinimumWideSize { get; set; } = new(WideWidth, 640f);

    /// <summary>Canvas units the wide arrangements of the screens need across (two columns side by side).</summary>
    public const float WideWidth = 1160f;

    /// <summary>
    /// True while the window is wide enough for the screens' wide arrangement: wider than tall by
    /// at least <see cref="WideWidth"/> to the design's 960 (a 5:4 window and wider). A nearly
    /// square window keeps the portrait column, which fits it whole.
    /// </summary>
    public static bool IsWideWindow => Screen.Width * DesignResolution.Y >= Screen.Height * WideWidth;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            float sw = Screen.Width, sh = Screen.Height;
            float rw = Math.Max(1f, ReferenceResolution.X), rh = Math.Max(1f, ReferenceResolution.Y);
            float k = MatchMode switch
            {
                ScreenMatchMode.Expand => MathF.Min(sw / rw, sh / rh),
                ScreenMatchMode.Shrink => MathF.Max(sw / rw, sh / rh),
                _ => MathF.Pow(2f, Mathf.Lerp(MathF.Log2(sw / rw), MathF.Log2(sh / rh), MatchWidthOrHeight)),
            };
            if (!FollowsUIScale) return k;
            float scale = Screen.UIScale;
            if (scale <= 1f) return k * scale;
            var min = IsWideWindow ? MinimumWideSize : MinimumSize;
            float fit = MathF.Min(sw / Math.Max(1f, min.X), sh / Math.Max(1f, min.Y));
            return MathF.Max(k, MathF.Min(k * scale, fit));
        }
    }

    /// <summary>Size of the canvas in canvas units (the window divided by the scale).</summary>
    public Vector2 Size
    {
        get
        {
            float k = ScaleFactor;
            return new Vector2(Screen.Width / k, Screen.Height / k);
        }
    }

    /// <summary>Screen pixel (origin top-left) → canvas units (origin bottom-left, y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        float k = ScaleFactor;
        return new Vector2(screen.X / k, (Screen.Height - screen.Y) / k);
    }

    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        float k = ScaleFactor;
        return new Vector2(canvas.X * k, Screen.Height - canvas.Y * k);
    }

    static long enableCounter;
    internal long enableOrder;

    protected internal override void OnEnable()
    {
        enableOrder = Interlocked.Increment(ref enableCounter);
        EventSystem.Register(this);
    }

    protected internal override void OnDisable() => EventSystem.Unregister(this);
}
