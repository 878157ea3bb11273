using System.Numerics;

namespace Mirvane.Engine.UI;

/// <summary>
/// Layout of a UI object inside its parent's rectangle, in canvas units with y up: anchors
/// (fractions of the parent), pivot (fraction of this rect), anchored position of the pivot
/// relative to the anchors, and size beyond the anchors' span. The object's Transform adds its
/// local position (x, y) as an offset, its local scale (x, y) and its z rotation, so moves,
/// shakes and pops of UI objects work through the Transform like anywhere else.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    // Filled by the layout pass (UILayout) for drawing and hit tests.
    internal Matrix3x2 toCanvas = Matrix3x2.Identity;
    internal Vector2 size;
    internal Rect clip;
    internal bool clipped;
    internal float alpha = 1f;
    internal bool interactable = true;
    internal int layoutFrame = -1;
    internal Canvas? canvas;

    /// <summary>Anchors at one point: a fixed-size box at <paramref name="position"/> from that point.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        return this;
    }

    /// <summary>This rectangle in its own space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var s = ComputeSize();
            return new Rect(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    public float Width => ComputeSize().X;
    public float Height => ComputeSize().Y;

    /// <summary>Sets the size along one axis, keeping the anchors (adjusts the size delta).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentSize();
        var d = SizeDelta;
        if (axis == 0) d.X = size - parent.X * (AnchorMax.X - AnchorMin.X);
        else d.Y = size - parent.Y * (AnchorMax.Y - AnchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>Local (pivot-origin) → canvas-space matrix, computed now from the parent chain.</summary>
    public Matrix3x2 LocalToCanvas
    {
        get
        {
            ComputeNow(out var m, out _);
            return m;
        }
    }

    /// <summary>The four corners in canvas units (y up, origin bottom-left): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        ComputeNow(out var m, out var s);
        float x0 = -Pivot.X * s.X, y0 = -Pivot.Y * s.Y;
        corners[0] = Vector2.Transform(new Vector2(x0, y0), m);
        corners[1] = Vector2.Transform(new Vector2(x0, y0 + s.Y), m);
        corners[2] = Vector2.Transform(new Vector2(x0 + s.X, y0 + s.Y), m);
        corners[3] = Vector2.Transform(new Vector2(x0 + s.X, y0), m);
    }

    /// <summary>Bounding box in canvas units.</summary>
    public Rect CanvasRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetCanvasCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>Bounding box in screen pixels, origin top-left like the pointer.</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = CanvasRect;
            var c = FindCanvas();
            float k = c?.ScaleFactor ?? 1f;
            return new Rect(r.x * k, Screen.Height - r.yMax * k, r.width * k, r.height * k);
        }
    }

    /// <summary>Whether a screen pixel (origin top-left) falls inside this rectangle (rotation and scale included).</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var c = FindCanvas();
        if (c == null) return false;
        ComputeNow(out var m, out var s);
        return ContainsCanvasPoint(m, s, Pivot, c.ScreenToCanvas(screen));
    }

    /// <summary>A screen pixel in this rectangle's own space (pivot origin, y up).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var c = FindCanvas();
        ComputeNow(out var m, out _);
        var p = c?.ScreenToCanvas(screen) ?? screen;
        return Matrix3x2.Invert(m, out var inv) ? Vector2.Transform(p, inv) : p;
    }

    internal static bool ContainsCanvasPoint(in Matrix3x2 toCanvas, Vector2 size, Vector2 pivot, Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(toCanvas, out var inv)) return false;
        var l = Vector2.Transform(canvasPoint, inv);
        float x0 = -pivot.X * size.X, y0 = -pivot.Y * size.Y;
        return l.X >= x0 && l.X <= x0 + size.X && l.Y >= y0 && l.Y <= y0 + size.Y;
    }

    internal Canvas? FindCanvas()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null && (t.Parent == null || t.Parent.GameObject.GetComponentInParent<Canvas>() == null)) return c;
        }
        return null;
    }

    Vector2 ComputeSize()
    {
        ComputeNow(out _, out var s);
        return s;
    }

    Vector2 ParentSize()
    {
        var p = Transform.Parent;
        if (p == null) return new Vector2(Screen.Width, Screen.Height);
        var c = p.GameObject.GetComponent<Canvas>();
        if (c != null && c.IsRoot) return c.Size;
        var prt = p.GameObject.GetComponent<RectTransform>();
        if (prt == null) return UILayout.StretchedSize(p);
        return prt.ComputeSize();
    }

    /// <summary>Walks up to the canvas and back down; used outside the per-frame pass.</summary>
    void ComputeNow(out Matrix3x2 m, out Vector2 s) => UILayout.Compute(Transform, out m, out s);
}
