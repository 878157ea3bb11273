namespace Mirvane.Engine.UI;

/// <summary>
/// The widgets the keyboard can reach this frame and the ways between them: Tab order (drawing
/// order), the nearest widget in an arrow's direction (by their rectangles on screen, wherever
/// layout put them), and paging through a scroll view. Rows of a scroll view that are scrolled
/// out of sight stay reachable, so the arrows walk a whole list and it scrolls along.
/// </summary>
internal sealed class KeyNavigator
{
    readonly List<Selectable> reachable = new(64);
    /// <summary>Each reachable widget's rectangle in screen pixels (y down), by index.</summary>
    readonly List<Rect> rects = new(64);

    /// <summary>The layer the keys reach gives its horizontal / vertical arrows to what it shows (see <see cref="ArrowKeysTaken"/>).</summary>
    public bool HorizontalTaken { get; private set; }
    public bool VerticalTaken { get; private set; }

    public Selectable? First => reachable.Count > 0 ? reachable[0] : null;

    public bool Contains(Selectable s) => reachable.Contains(s);

    /// <summary>
    /// Collects the widgets the keyboard can reach, in drawing order: interactable ones above the
    /// top-most input-blocking layer (a popup's backdrop keeps the screen under it out of reach).
    /// </summary>
    public void Collect(List<EventSystem.CanvasEntry> entries)
    {
        reachable.Clear();
        rects.Clear();
        HorizontalTaken = VerticalTaken = false;
        float screenH = Screen.Height;
        for (int e = 0; e < entries.Count; e++)
        {
            var nodes = entries[e].Nodes;
            float k = entries[e].Canvas.ScaleFactor;
            for (int i = 0; i < nodes.Count; i++)
            {
                var n = nodes[i];
                var comps = n.Obj.components;
                for (int j = 0; j < comps.Count; j++)
                {
                    switch (comps[j])
                    {
                        case InputBlocker b when b.Enabled && n.Blocks && n.Alpha > 0f:
                            reachable.Clear();
                            rects.Clear();
                            HorizontalTaken = VerticalTaken = false;
                            break;
                        case ArrowKeysTaken t when t.Enabled:
                            HorizontalTaken |= t.Horizontal;
                            VerticalTaken |= t.Vertical;
                            break;
                        case Selectable s when s.Enabled && s.Navigable && n.Interactable && n.Blocks && n.Alpha > 0.01f && s.IsInteractable():
                            var box = UILayout.Bounds(n);
                            if (n.Clipped && !n.Clip.Overlaps(box) && ScrollOf(s) == null) break;
                            reachable.Add(s);
                            rects.Add(new Rect(box.x * k, screenH - box.yMax * k, box.width * k, box.height * k));
                            break;
                    }
                }
            }
        }
    }

    /// <summary>Centre of a reachable widget on screen (pixels, y down).</summary>
    public System.Numerics.Vector2 CentreOf(Selectable s)
    {
        int i = reachable.IndexOf(s);
        return i < 0 ? default : rects[i].Center;
    }

    /// <summary>The reachable widget whose rectangle lies nearest a screen point (pixels, y down), or null when none is.</summary>
    public Selectable? Nearest(System.Numerics.Vector2 point)
    {
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < reachable.Count; i++)
        {
            var r = rects[i];
            float dx = point.X < r.xMin ? r.xMin - point.X : point.X > r.xMax ? point.X - r.xMax : 0f;
            float dy = point.Y < r.yMin ? r.yMin - point.Y : point.Y > r.yMax ? point.Y - r.yMax : 0f;
            // Inside several (a row and the button on it): the one whose centre is nearest.
            var c = r.Center - point;
            float d = dx * dx + dy * dy + 0.001f * c.LengthSquared();
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best < 0 ? null : reachable[best];
    }

    /// <summary>The top-most reachable button marked as the default one.</summary>
    public Button? DefaultButton()
    {
        for (int i = reachable.Count - 1; i >= 0; i--)
            if (reachable[i] is Button { IsDefault: true } b) return b;
        return null;
    }

    /// <summary>Tab order: the next (or, with -1, previous) widget, round the end; the first or last with no focus.</summary>
    public Selectable? Next(Selectable? from, int direction)
    {
        if (reachable.Count == 0) return null;
        int at = from == null ? -1 : reachable.IndexOf(from);
        int next = at < 0 ? (direction > 0 ? 0 : reachable.Count - 1) : (at + direction + reachable.Count) % reachable.Count;
        return reachable[next];
    }

    /// <summary>
    /// The widget an arrow leads to. Of those ahead in that direction (in line with the focused
    /// one, or off to the side but with the centre past its far edge) the one with the smallest
    /// gap wins, a sideways offset counting more than a gap, so a row or a column is kept; those
    /// in line or within about 27° of the direction go before the others. Null when nothing
    /// lies that way (the focus stays; no wrapping round).
    /// </summary>
    public Selectable? Neighbour(Selectable from, MoveDirection direction)
    {
        int at = reachable.IndexOf(from);
        if (at < 0) return null;
        var a = rects[at];
        int best = -1, bestLoose = -1;
        float bestScore = float.MaxValue, bestLooseScore = float.MaxValue;
        for (int i = 0; i < reachable.Count; i++)
        {
            if (i == at) continue;
            var b = rects[i];
            float ahead, gap, side, sideGap, outside;
            bool past;
            switch (direction)
            {
                case MoveDirection.Down:
                    ahead = b.Center.Y - a.Center.Y; gap = b.yMin - a.yMax; past = b.Center.Y > a.yMax;
                    side = b.Center.X - a.Center.X; sideGap = Apart(a.xMin, a.xMax, b.xMin, b.xMax); outside = Apart(a.Center.X, a.Center.X, b.xMin, b.xMax);
                    break;
                case MoveDirection.Up:
                    ahead = a.Center.Y - b.Center.Y; gap = a.yMin - b.yMax; past = b.Center.Y < a.yMin;
                    side = b.Center.X - a.Center.X; sideGap = Apart(a.xMin, a.xMax, b.xMin, b.xMax); outside = Apart(a.Center.X, a.Center.X, b.xMin, b.xMax);
                    break;
                case MoveDirection.Right:
                    ahead = b.Center.X - a.Center.X; gap = b.xMin - a.xMax; past = b.Center.X > a.xMax;
                    side = b.Center.Y - a.Center.Y; sideGap = Apart(a.yMin, a.yMax, b.yMin, b.yMax); outside = Apart(a.Center.Y, a.Center.Y, b.yMin, b.yMax);
                    break;
                case MoveDirection.Left:
                    ahead = a.Center.X - b.Center.X; gap = a.xMin - b.xMax; past = b.Center.X < a.xMin;
                    side = b.Center.Y - a.Center.Y; sideGap = Apart(a.yMin, a.yMax, b.yMin, b.yMax); outside = Apart(a.Center.Y, a.Center.Y, b.yMin, b.yMax);
                    break;
                default:
                    return null;
            }
            bool inLine = sideGap <= 0f;
            // In line: a button inside a row (its chip) counts once its centre is ahead.
            if (ahead < 1f || (!inLine && !past)) continue;
            // In line, the nearest wins: a narrow widget right under a wide row (a slider under its
            // switch) before the next row; how far off to the side counts from the focused centre.
            float score = MathF.Max(0f, gap) + 2f * sideGap + (inLine ? 0.25f * outside + 0.02f * MathF.Abs(side) : 0.25f * MathF.Abs(side));
            if (inLine || ahead > 2f * MathF.Abs(side))
            {
                if (score < bestScore) { bestScore = score; best = i; }
            }
            else if (score < bestLooseScore) { bestLooseScore = score; bestLoose = i; }
        }
        if (best < 0) best = bestLoose;
        return best < 0 ? null : reachable[best];
    }

    /// <summary>
    /// Page Up / Page Down (<paramref name="toEnd"/> false) or Home / End (true) in the scroll view
    /// of the focused widget: the widget about a view's height further, or the first / last one.
    /// With nothing focused in a scroll view the list under the keys scrolls by a page or to its
    /// end and nothing is focused (null).
    /// </summary>
    public Selectable? Page(Selectable? from, int direction, bool toEnd)
    {
        int at = from == null ? -1 : reachable.IndexOf(from);
        var scroll = at < 0 ? null : ScrollOf(from!);
        if (scroll == null)
        {
            if (FirstScrollable() is { } list) ScrollByPage(list, direction, toEnd);
            return null;
        }
        var a = rects[at];
        float view = (scroll.Viewport ?? scroll.GetComponent<RectTransform>())?.ScreenRect.height ?? a.height;
        float targetY = a.Center.Y + direction * MathF.Max(a.height, view - a.height);
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < reachable.Count; i++)
        {
            if (i == at || ScrollOf(reachable[i]) != scroll) continue;
            var b = rects[i];
            float ahead = (b.Center.Y - a.Center.Y) * direction;
            if (ahead < 1f) continue;
            // To the end: the farthest; a page: the nearest to one view away, past it only when nothing is nearer.
            float score = toEnd ? -ahead * 4f : MathF.Abs(b.Center.Y - targetY);
            score += 0.25f * MathF.Abs(b.Center.X - a.Center.X);
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best < 0 ? null : reachable[best];
    }

    /// <summary>The scroll view a widget is a row of (its content holds it), or null.</summary>
    public static ScrollRect? ScrollOf(Component widget)
    {
        for (var t = widget.Transform.Parent; t != null; t = t.Parent)
        {
            var scroll = t.GameObject.GetComponent<ScrollRect>();
            if (scroll is { Enabled: true, Content: { } content } && IsUnder(widget.Transform, content.Transform)) return scroll;
        }
        return null;
    }

    /// <summary>Scrolls the widget's scroll view (if it is in one) so the whole widget is in sight.</summary>
    public static void ScrollIntoView(Selectable widget)
    {
        if (ScrollOf(widget) is not { } scroll) return;
        var rt = widget.GetComponent<RectTransform>();
        if (rt != null) scroll.ScrollToShow(rt.CanvasRect);
    }

    ScrollRect? FirstScrollable()
    {
        var hovered = EventSystem.Hovered;
        if (hovered != null && hovered.GetComponentInParent<ScrollRect>() is { Vertical: true } under && ReachableIn(under)) return under;
        for (int i = 0; i < reachable.Count; i++)
            if (ScrollOf(reachable[i]) is { Vertical: true } s) return s;
        return null;

        bool ReachableIn(ScrollRect s)
        {
            for (int i = 0; i < reachable.Count; i++)
                if (ScrollOf(reachable[i]) == s) return true;
            return false;
        }
    }

    static void ScrollByPage(ScrollRect scroll, int direction, bool toEnd)
    {
        if (toEnd) scroll.VerticalNormalizedPosition = direction > 0 ? 0f : 1f;
        else scroll.ScrollByView(direction * 0.9f);
    }

    /// <summary>Distance between two ranges on one axis (0 when they overlap).</summary>
    static float Apart(float aMin, float aMax, float bMin, float bMax) => bMin > aMax ? bMin - aMax : aMin > bMax ? aMin - bMax : 0f;

    static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }
}
