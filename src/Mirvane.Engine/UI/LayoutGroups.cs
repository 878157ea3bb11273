/*
 * Sizes and places the children of UI containers in one walk over a canvas's transform tree.
 * LayoutPass.Run goes from parent to child: a fitter first resizes its own rectangle, an enabled
 * group then arranges its children in that size, and each child is visited with the size its
 * rectangle now has. Wanted sizes travel the other way, since LayoutPass.Preferred asks nested
 * groups, texts and layout elements, and groups call it again for their own children. Width is
 * settled before height throughout, because a wrapped text's height depends on its width. The
 * lists of children come from a per-thread pool and go back to it after use.
 */
using System.Numerics;

namespace Mirvane.Engine.UI;

/// <summary>Inner margins of a layout group in canvas units.</summary>
public readonly record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    public RectOffset(float all) : this(all, all, all, all) { }
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>
/// Lays out its children in a column, a row or a grid each frame, before the canvas is drawn
/// or hit-tested: it sets their anchors (top-left), positions and, when it controls them,
/// their sizes from what they prefer (a text its wrapped height, a <see cref="LayoutElement"/>
/// its numbers, another group what it holds).
/// </summary>
public abstract class LayoutGroup : Component
{
    /// <summary>
    /// When false, the pass leaves the children's rectangles as they are, and LayoutPass.Preferred
    /// measures this object as if it had no group.
    /// </summary>
    public bool Enabled { get; set; } = true;
    public RectOffset Padding { get; set; }

    /// <summary>Where the children sit when they take less room than there is.</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>The size of what it holds, as this group would like to be (width at most <paramref name="width"/> when above 0).</summary>
    internal abstract Vector2 Preferred(float width);

    /// <summary>Places the children inside a rectangle of <paramref name="size"/>.</summary>
    internal abstract void Arrange(Vector2 size);

    /// <summary>The children that take part (active, not ignoring layout).</summary>
    internal void Children(List<Transform> into)
    {
        // The list is refilled from direct children only, in sibling order, which is the order
        // they are placed in.
        into.Clear();
        var list = Transform.children;
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i].GameObject;
            if (!go.activeSelf || go.destroyed) continue;
            // An ignored child keeps its own anchors and size, but LayoutPass.Visit still walks
            // into it, so groups inside it are arranged.
            if (go.GetComponent<LayoutElement>() is { IgnoreLayout: true }) continue;
            into.Add(list[i]);
        }
    }

    /// <summary>Puts a child's top-left corner at (x, y) below this rectangle's top-left, with a size.</summary>
    internal static void Place(Transform child, float x, float y, float w, float h)
    {
        var rt = child.GameObject.GetComponent<RectTransform>() ?? child.GameObject.AddComponent<RectTransform>();
        // Both anchors on one point make SizeDelta the child's full size, whatever the parent
        // measures.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
        var pivot = rt.Pivot;
        rt.SizeDelta = new Vector2(w, h);
        // AnchoredPosition locates the pivot, not the corner, and grows upwards, hence the pivot
        // share and the minus sign. With x 10, y 20, size 100 by 40 and a centred pivot this gives
        // (60, -40).
        rt.AnchoredPosition = new Vector2(x + w * pivot.X, -(y + h * (1f - pivot.Y)));
    }
}

/// <summary>A column (vertical) or row (horizontal) of children with spacing between them.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Picks which axis is "along" (children follow one another) and which is "across"; fixed by
    /// the subclass at construction.
    /// </summary>
    readonly bool vertical;

    protected LinearLayoutGroup(bool vertical) => this.vertical = vertical;

    public float Spacing { get; set; }

    /// <summary>The group sets its children's widths / heights (else it only places them).</summary>
    public bool ChildControlWidth { get; set; } = true;
    /// <summary>
    /// With control off for an axis, both measuring and arranging use the child's CurrentSize on
    /// it, and its flexible and expand settings have no effect there.
    /// </summary>
    public bool ChildControlHeight { get; set; } = true;

    /// <summary>Children grow to share all the room along that axis.</summary>
    public bool ChildForceExpandWidth { get; set; }
    /// <summary>
    /// Across the group's direction, expanding gives each child the full inner size; along it, the
    /// child counts as one share of the spare room unless its LayoutElement names a share of its
    /// own.
    /// </summary>
    public bool ChildForceExpandHeight { get; set; }

    /// <summary>
    /// Adds the children's sizes along the axis and keeps the largest across it, then adds spacing
    /// and padding. Spare room is not considered here; only Arrange hands it out.
    /// </summary>
    internal override Vector2 Preferred(float width)
    {
        var list = LayoutPass.RentList();
        Children(list);
        // An inner width of 0 means no limit to the code below, the same convention
        // LayoutPass.Preferred uses for its width.
        float innerW = width > 0f ? MathF.Max(0f, width - Padding.Horizontal) : 0f;
        float along = 0f, across = 0f;
        for (int i = 0; i < list.Count; i++)
        {
            var own = LayoutPass.CurrentSize(list[i]);
            if (vertical)
            {
                float w = ChildControlWidth ? LayoutPass.Preferred(list[i], innerW).X : own.X;
                // The width the child's height is measured at: capped to the inner width, or all
                // of it when expanding, so that a wrapped text reports the height it needs in the
                // column.
                float cw = innerW > 0f ? MathF.Min(w, innerW) : w;
                if (ChildControlWidth && ChildForceExpandWidth && innerW > 0f) cw = innerW;
                float h = ChildControlHeight ? LayoutPass.Preferred(list[i], cw).Y : own.Y;
                along += h;
                across = MathF.Max(across, w);
            }
            else
            {
                // A row asks for each child's natural width (0 = no limit) and then for the height
                // at that width; the width passed in does not narrow it.
                var p = LayoutPass.Preferred(list[i], 0f);
                float w = ChildControlWidth ? p.X : own.X;
                float h = ChildControlHeight ? LayoutPass.Preferred(list[i], w).Y : own.Y;
                along += w;
                across = MathF.Max(across, h);
            }
        }
        // The check keeps an empty group from adding a negative gap.
        if (list.Count > 1) along += Spacing * (list.Count - 1);
        LayoutPass.ReturnList(list);
        return vertical
            ? new Vector2(across + Padding.Horizontal, along + Padding.Vertical)
            : new Vector2(along + Padding.Horizontal, across + Padding.Vertical);
    }

    /// <summary>
    /// Works in three steps: measure each child on both axes, share out spare room along the axis,
    /// then place the children one after another. Along and across stand for height and width in a
    /// column and for width and height in a row, so the sharing and alignment are written once.
    /// </summary>
    internal override void Arrange(Vector2 size)
    {
        var kids = LayoutPass.RentList();
        Children(kids);
        int n = kids.Count;
        if (n == 0) { LayoutPass.ReturnList(kids); return; }
        float innerW = MathF.Max(0f, size.X - Padding.Horizontal), innerH = MathF.Max(0f, size.Y - Padding.Vertical);
        float innerAlong = vertical ? innerH : innerW, innerAcross = vertical ? innerW : innerH;
        bool controlAlong = vertical ? ChildControlHeight : ChildControlWidth;
        bool controlAcross = vertical ? ChildControlWidth : ChildControlHeight;
        bool expandAlong = vertical ? ChildForceExpandHeight : ChildForceExpandWidth;
        bool expandAcross = vertical ? ChildForceExpandWidth : ChildForceExpandHeight;
        // Up to 64 children the scratch arrays live on the stack; longer lists use the heap so a
        // huge list can't exhaust the stack.
        Span<float> alongSize = n <= 64 ? stackalloc float[n] : new float[n];
        Span<float> acrossSize = n <= 64 ? stackalloc float[n] : new float[n];
        Span<float> flex = n <= 64 ? stackalloc float[n] : new float[n];
        float total = Spacing * (n - 1), flexTotal = 0f;
        for (int i = 0; i < n; i++)
        {
            var own = LayoutPass.CurrentSize(kids[i]);
            var element = kids[i].GameObject.GetComponent<LayoutElement>();
            float across, along;
            if (vertical)
            {
                float pw = controlAcross ? LayoutPass.Preferred(kids[i], innerW).X : own.X;
                // An expanding or flexible child fills the inner width; otherwise it gets what it
                // prefers, capped to the inner width. This comes before the height, which is
                // measured at this width.
                across = controlAcross ? (expandAcross || (element?.FlexibleWidth ?? 0f) > 0f ? innerW : MathF.Min(pw, innerW)) : own.X;
                along = controlAlong ? LayoutPass.Preferred(kids[i], across).Y : own.Y;
                // The share of spare height: the element's own FlexibleHeight when positive, else
                // 1 if the group expands, else 0.
                flex[i] = controlAlong ? (element?.FlexibleHeight ?? 0f) is > 0f and var fh ? fh : expandAlong ? 1f : 0f : 0f;
            }
            else
            {
                along = controlAlong ? LayoutPass.Preferred(kids[i], 0f).X : own.X;
                float ph = controlAcross ? LayoutPass.Preferred(kids[i], along).Y : own.Y;
                across = controlAcross ? (expandAcross || (element?.FlexibleHeight ?? 0f) > 0f ? innerH : MathF.Min(ph, innerH)) : own.Y;
                flex[i] = controlAlong ? (element?.FlexibleWidth ?? 0f) is > 0f and var fw ? fw : expandAlong ? 1f : 0f : 0f;
            }
            alongSize[i] = along;
            acrossSize[i] = across;
            total += along;
            flexTotal += flex[i];
        }
        // Negative when the children don't fit; they are not shrunk then, but start at the padding
        // and run past the far edge.
        float spare = innerAlong - total;
        if (spare > 0f && flexTotal > 0f)
        {
            // Spare room is added on top of the measured sizes in proportion to the shares. With
            // 300 inside, two children of 50 and spacing 10, 190 is spare; shares 1 and 3 add 47.5
            // and 142.5, giving 97.5 and 192.5.
            for (int i = 0; i < n; i++) alongSize[i] += spare * flex[i] / flexTotal;
            // The room is used up, so alignment must not shift the children as well.
            spare = 0f;
        }
        int column = TextLayout.Column(ChildAlignment), row = TextLayout.Row(ChildAlignment);
        float alongAlign = vertical ? row : column, acrossAlign = vertical ? column : row;
        // An alignment index of 1 puts half the spare room before the first child, and 2 puts all
        // of it there.
        float pos = MathF.Max(0f, spare) * alongAlign / 2f;
        for (int i = 0; i < n; i++)
        {
            float off = MathF.Max(0f, innerAcross - acrossSize[i]) * acrossAlign / 2f;
            if (vertical) Place(kids[i], Padding.Left + off, Padding.Top + pos, acrossSize[i], alongSize[i]);
            else Place(kids[i], Padding.Left + pos, Padding.Top + off, alongSize[i], acrossSize[i]);
            pos += alongSize[i] + Spacing;
        }
        LayoutPass.ReturnList(kids);
    }
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    public VerticalLayoutGroup() : base(vertical: true) { }
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    public HorizontalLayoutGroup() : base(vertical: false) { }
}

/// <summary>
/// Flexible fits as many columns as the width allows; the other two derive the grid from
/// ConstraintCount.
/// </summary>
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{

    public Vector2 CellSize { get; set; } = new(100f, 100f);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; }
    public int ConstraintCount { get; set; } = 2;

    /// <summary>
    /// Without a width limit a Flexible grid asks for a single row. An empty grid still asks for
    /// one cell, since Shape returns at least one column and one row.
    /// </summary>
    internal override Vector2 Preferred(float width)
    {
        var list = LayoutPass.RentList();
        Children(list);
        var (cols, rows) = Shape(list.Count, width > 0f ? width : float.PositiveInfinity);
        LayoutPass.ReturnList(list);
        return new Vector2(Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X,
            Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
    }

    internal override void Arrange(Vector2 size)
    {
        var kids = LayoutPass.RentList();
        Children(kids);
        var (cols, rows) = Shape(kids.Count, size.X);
        float blockW = cols * CellSize.X + (cols - 1) * Spacing.X, blockH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        int column = TextLayout.Column(ChildAlignment), row = TextLayout.Row(ChildAlignment);
        // The whole block of cells is aligned, not each row, so a short last row starts at the
        // block's left edge.
        float x0 = Padding.Left + MathF.Max(0f, size.X - Padding.Horizontal - blockW) * column / 2f;
        float y0 = Padding.Top + MathF.Max(0f, size.Y - Padding.Vertical - blockH) * row / 2f;
        for (int i = 0; i < kids.Count; i++)
        {
            int c = i % cols, r = i / cols;
            Place(kids[i], x0 + c * (CellSize.X + Spacing.X), y0 + r * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
        LayoutPass.ReturnList(kids);
    }

    (int Cols, int Rows) Shape(int count, float width)
    {
        int cols;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount: cols = Math.Max(1, ConstraintCount); break;
            // Rounds up, so ConstraintCount is the most rows there can be: 7 children in 3 rows
            // need 3 columns, while 4 children get 2 columns and fill only 2 rows.
            case GridConstraint.FixedRowCount: cols = Math.Max(1, (count + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount)); break;
            default:
                float inner = width - Padding.Horizontal;
                // n cells have n - 1 gaps, so one extra gap is added before dividing: 320 inside
                // with cells of 100 and spacing 10 gives 330 / 110 = 3 columns. The 0.01 keeps
                // rounding from losing a column that just fits.
                cols = float.IsInfinity(inner) ? Math.Max(1, count) : Math.Max(1, (int)MathF.Floor((inner + Spacing.X + 0.01f) / (CellSize.X + Spacing.X)));
                break;
        }
        // No more columns than children, so that alignment and the preferred width count only
        // columns in use. The result stays at least 1, which Arrange divides by.
        cols = Math.Min(cols, Math.Max(1, count));
        return (cols, Math.Max(1, (count + cols - 1) / cols));
    }
}

/// <summary>What one element asks of the group it is in (negative = not set).</summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout { get; set; }
    /// <summary>
    /// A minimum is applied after the preferred size in LayoutPass.Preferred, so the larger of the
    /// two wins.
    /// </summary>
    public float MinWidth { get; set; } = -1f;
    public float MinHeight { get; set; } = -1f;
    public float PreferredWidth { get; set; } = -1f;
    public float PreferredHeight { get; set; } = -1f;

    /// <summary>Share of the spare room this element takes (0 = none).</summary>
    public float FlexibleWidth { get; set; }
    /// <summary>
    /// Read only by row and column groups that control the child's size on that axis; across the
    /// group, any value above 0 means filling the inner size.
    /// </summary>
    public float FlexibleHeight { get; set; }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its own rectangle to what it holds (a list's content, a label's text).</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }
}

/// <summary>The layout pass: fitters and groups from the canvas down, before the rect layout.</summary>
internal static class LayoutPass
{
    // Preferred sizes recurse through nested groups, each needing its own list of children.
    [ThreadStatic] static Stack<List<Transform>>? pool;

    /// <summary>
    /// Each rented list must be returned once, on the same thread, and not used afterwards, as the
    /// next renter may get the same one.
    /// </summary>
    public static List<Transform> RentList()
    {
        // Created on first use because a static initializer would fill a thread-static field on
        // one thread only.
        pool ??= new Stack<List<Transform>>();
        return pool.Count > 0 ? pool.Pop() : new List<Transform>(16);
    }

    public static void ReturnList(List<Transform> list)
    {
        // Cleared on return so that the pool doesn't keep removed transforms alive.
        list.Clear();
        pool!.Push(list);
    }

    public static void Run(Canvas canvas) => Visit(canvas.Transform, canvas.Size, canvas.Size);

    static void Visit(Transform t, Vector2 size, Vector2 parentSize)
    {
        var go = t.GameObject;
        if (go.GetComponent<ContentSizeFitter>() is { } fitter && go.GetComponent<RectTransform>() is { } rt && t.Parent != null)
            size = Fit(fitter, rt, size, parentSize);
        // Runs after the fitter, so children are placed in the fitted size, and before the loop
        // below, which reads the sizes this sets.
        if (go.GetComponent<LayoutGroup>() is { Enabled: true } group) group.Arrange(size);
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.GameObject.activeSelf || child.GameObject.destroyed) continue;
            Visit(child, SizeIn(child, size), size);
        }
    }

    static Vector2 Fit(ContentSizeFitter fitter, RectTransform rt, Vector2 size, Vector2 parentSize)
    {
        if (fitter.HorizontalFit == FitMode.Unconstrained && fitter.VerticalFit == FitMode.Unconstrained) return size;
        float width = fitter.HorizontalFit == FitMode.PreferredSize ? Preferred(rt.Transform, 0f).X : size.X;
        // Measured at the width just chosen, so a text that keeps its width grows in height as it
        // wraps.
        float height = fitter.VerticalFit == FitMode.PreferredSize ? Preferred(rt.Transform, width).Y : size.Y;
        var d = rt.SizeDelta;
        // The inverse of SizeIn: the part the anchors already span is taken off. In a parent of
        // 400 with anchors from 0 to 1, a wanted width of 250 gives a delta of -150.
        if (fitter.HorizontalFit == FitMode.PreferredSize) d.X = width - parentSize.X * (rt.AnchorMax.X - rt.AnchorMin.X);
        if (fitter.VerticalFit == FitMode.PreferredSize) d.Y = height - parentSize.Y * (rt.AnchorMax.Y - rt.AnchorMin.Y);
        rt.SizeDelta = d;
        return new Vector2(width, height);
    }

    static Vector2 SizeIn(Transform child, Vector2 parentSize)
    {
        var rt = child.GameObject.GetComponent<RectTransform>();
        if (rt == null) return parentSize;
        return (rt.AnchorMax - rt.AnchorMin) * parentSize + rt.SizeDelta;
    }

    /// <summary>The size a child has now from its own settings (point anchors: its size delta).</summary>
    public static Vector2 CurrentSize(Transform t)
    {
        var rt = t.GameObject.GetComponent<RectTransform>();
        if (rt == null) return Vector2.Zero;
        if (rt.AnchorMin == rt.AnchorMax) return rt.SizeDelta;
        // With stretched anchors SizeDelta is only a difference from the parent's share, so the
        // stored size is used unless it is still zero.
        return rt.size != Vector2.Zero ? rt.size : rt.SizeDelta;
    }

    /// <summary>Preferred width, and preferred height at <paramref name="width"/> (0 = at the preferred width).</summary>
    public static Vector2 Preferred(Transform t, float width)
    {
        var go = t.GameObject;
        var element = go.GetComponent<LayoutElement>();
        Vector2 p;
        // An enabled group comes before a text on the same object; with neither, the present size
        // counts as the preferred one.
        if (go.GetComponent<LayoutGroup>() is { Enabled: true } group) p = group.Preferred(width);
        else if (go.GetComponent<Text>() is { } text)
        {
            float w = text.PreferredWidth;
            float at = width > 0f ? MathF.Min(width, w) : w;
            // A wrapping text is laid out at the full width offered, even if its natural width is
            // smaller; otherwise the smaller of the two is used. The width reported stays the
            // natural one, and callers cap it.
            p = new Vector2(w, text.Layout(text.HorizontalOverflow == HorizontalWrapMode.Wrap && width > 0f ? width : at).Height);
        }
        else p = CurrentSize(t);
        // The element's numbers override what was measured, one axis at a time. A preferred width
        // set here doesn't change the height already measured above.
        if (element != null)
        {
            if (element.PreferredWidth >= 0f) p.X = element.PreferredWidth;
            if (element.PreferredHeight >= 0f) p.Y = element.PreferredHeight;
            if (element.MinWidth >= 0f) p.X = MathF.Max(p.X, element.MinWidth);
            if (element.MinHeight >= 0f) p.Y = MathF.Max(p.Y, element.MinHeight);
        }
        return p;
    }
}
