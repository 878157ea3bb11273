using System.Numerics;

namespace Mirvane.Engine.UI;

/// <summary>One laid-out UI object of a frame, in drawing order.</summary>
internal struct UINode
{
    public GameObject Obj;
    public RectTransform? Rt;
    public Matrix3x2 ToCanvas;
    public Vector2 Size;
    public Vector2 Pivot;
    public Rect Clip;
    public bool Clipped;
    public float Alpha;
    public bool Interactable;
    public bool Blocks;

    /// <summary>This object's rectangle in its own space (pivot origin, y up).</summary>
    public readonly Rect LocalRect => new(-Pivot.X * Size.X, -Pivot.Y * Size.Y, Size.X, Size.Y);
}

/// <summary>
/// Rect layout in canvas units (y up). Pure math, no window: the per-frame pass flattens each
/// canvas tree into drawing order for the renderer and the pointer hit tests.
/// </summary>
internal static class UILayout
{
    static readonly Vector2 Half = new(0.5f, 0.5f);
    [ThreadStatic] static List<Transform>? computeChain;

    /// <summary>Lays out one child in its parent's rectangle: child → canvas matrix and size.</summary>
    public static void Child(Rect parentRect, in Matrix3x2 parentToCanvas, Transform t, RectTransform? rt,
        out Matrix3x2 toCanvas, out Vector2 size, out Vector2 pivot)
    {
        Vector2 aMin = rt?.AnchorMin ?? Vector2.Zero, aMax = rt?.AnchorMax ?? Vector2.One;
        Vector2 delta = rt?.SizeDelta ?? Vector2.Zero, anchored = rt?.AnchoredPosition ?? Vector2.Zero;
        pivot = rt?.Pivot ?? Half;
        var pMin = parentRect.Min;
        var pSize = parentRect.Size;
        var lo = pMin + aMin * pSize;
        var hi = pMin + aMax * pSize;
        size = hi - lo + delta;
        var lp = t.LocalPosition;
        var at = lo + (hi - lo) * pivot + anchored + new Vector2(lp.X, lp.Y);
        var ls = t.LocalScale;
        float angle = t.LocalEulerAngles.Z * Mathf.Deg2Rad;
        var local = Matrix3x2.CreateScale(ls.X, ls.Y);
        if (angle != 0f) local *= Matrix3x2.CreateRotation(angle);
        local *= Matrix3x2.CreateTranslation(at);
        toCanvas = local * parentToCanvas;
    }

    /// <summary>Computes one object's layout now by walking up to its canvas (outside the frame pass).</summary>
    public static void Compute(Transform t, out Matrix3x2 toCanvas, out Vector2 size)
    {
        // Scroll views ask for rectangles every frame: the walk reuses one list (not re-entered).
        var chain = computeChain ??= new List<Transform>(8);
        chain.Clear();
        Canvas? canvas = null;
        for (var p = t; p != null; p = p.Parent)
        {
            var c = p.GameObject.GetComponent<Canvas>();
            if (c != null && c.IsRoot) { canvas = c; break; }
            chain.Add(p);
        }
        var rootSize = canvas?.Size ?? new Vector2(Screen.Width, Screen.Height);
        var rect = new Rect(0f, 0f, rootSize.X, rootSize.Y);
        var m = Matrix3x2.Identity;
        size = rootSize;
        if (canvas == null && chain.Count > 0)
        {
            // Not under a canvas: the top object stands in for one, laid out in the screen.
            chain.RemoveAt(chain.Count - 1);
        }
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var ct = chain[i];
            Child(rect, m, ct, ct.GameObject.GetComponent<RectTransform>(), out m, out size, out var pivot);
            rect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
        toCanvas = m;
    }

    public static Vector2 StretchedSize(Transform t)
    {
        Compute(t, out _, out var s);
        return s;
    }

    /// <summary>Flattens a canvas tree into drawing order (parents before children, siblings in order).</summary>
    public static void Build(Canvas canvas, List<UINode> nodes, int frame)
    {
        nodes.Clear();
        LayoutPass.Run(canvas);
        var size = canvas.Size;
        var root = new UINode
        {
            Obj = canvas.GameObject,
            Rt = canvas.GetComponent<RectTransform>(),
            ToCanvas = Matrix3x2.Identity,
            Size = size,
            Pivot = Vector2.Zero,
            Alpha = 1f,
            Interactable = true,
            Blocks = true,
        };
        Apply(ref root, canvas.GameObject);
        Store(root, canvas, frame);
        nodes.Add(root);
        Walk(canvas.Transform, root, canvas, nodes, frame);
    }

    static void Walk(Transform parent, in UINode parentNode, Canvas canvas, List<UINode> nodes, int frame)
    {
        var children = parent.children;
        var parentRect = parentNode.LocalRect;
        for (int i = 0; i < children.Count; i++)
        {
            var t = children[i];
            var go = t.GameObject;
            if (!go.activeSelf || go.destroyed) continue;
            var rt = go.GetComponent<RectTransform>();
            Child(parentRect, parentNode.ToCanvas, t, rt, out var m, out var size, out var pivot);
            var node = new UINode
            {
                Obj = go,
                Rt = rt,
                ToCanvas = m,
                Size = size,
                Pivot = pivot,
                Clip = parentNode.Clip,
                Clipped = parentNode.Clipped,
                Alpha = parentNode.Alpha,
                Interactable = parentNode.Interactable,
                Blocks = parentNode.Blocks,
            };
            Apply(ref node, go);
            Store(node, canvas, frame);
            nodes.Add(node);
            Walk(t, node, canvas, nodes, frame);
        }
    }

    /// <summary>Folds in this object's group and mask.</summary>
    static void Apply(ref UINode node, GameObject go)
    {
        var comps = go.components;
        for (int j = 0; j < comps.Count; j++)
        {
            switch (comps[j])
            {
                case CanvasGroup g:
                    node.Alpha *= Mathf.Clamp01(g.Alpha);
                    node.Interactable &= g.Interactable;
                    node.Blocks &= g.BlocksRaycasts;
                    break;
                case RectMask2D mask when mask.Enabled:
                    var box = Bounds(node);
                    node.Clip = node.Clipped ? Rect.Intersect(node.Clip, box) : box;
                    node.Clipped = true;
                    break;
            }
        }
    }

    static void Store(in UINode node, Canvas canvas, int frame)
    {
        var rt = node.Rt;
        if (rt == null) return;
        rt.toCanvas = node.ToCanvas;
        rt.size = node.Size;
        rt.clip = node.Clip;
        rt.clipped = node.Clipped;
        rt.alpha = node.Alpha;
        rt.interactable = node.Interactable;
        rt.layoutFrame = frame;
        rt.canvas = canvas;
    }

    /// <summary>Bounding box of a node in canvas units.</summary>
    public static Rect Bounds(in UINode n)
    {
        var r = n.LocalRect;
        var a = Vector2.Transform(r.Min, n.ToCanvas);
        var b = Vector2.Transform(new Vector2(r.xMin, r.yMax), n.ToCanvas);
        var c = Vector2.Transform(r.Max, n.ToCanvas);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), n.ToCanvas);
        return Rect.MinMax(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    /// <summary>Whether a canvas point hits the node (inside its rectangle and its clip).</summary>
    public static bool Hits(in UINode n, Vector2 canvasPoint)
    {
        if (n.Clipped && !n.Clip.Contains(canvasPoint)) return false;
        return RectTransform.ContainsCanvasPoint(n.ToCanvas, n.Size, n.Pivot, canvasPoint);
    }
}
