namespace Mirvane.Engine.UI;

/// <summary>
/// The two arrangements of a screen: portrait (the rects as built) and wide (for a window wider
/// than tall). Each rect given a wide placement keeps the one it had as its portrait placement;
/// when the window changes shape (a resize, full screen) every rect moves to the other one and the
/// handlers run, in the order they were added. Only placements change: scroll positions, open
/// popups and what each widget shows stay as they are.
/// </summary>
public sealed class ShapeLayout : Behaviour
{
    readonly List<(RectTransform Rect, Placement Portrait, Placement Wide)> rects = new();
    readonly List<Action<bool>> handlers = new();
    bool? wide;

    /// <summary>Whether the wide arrangement is the one shown.</summary>
    public bool IsWide => wide ??= Wanted;

    /// <summary>Holds one arrangement whatever the window's shape (true wide, false portrait); null follows the window.</summary>
    public bool? Override { get; set; }

    bool Wanted => Override ?? Canvas.IsWideWindow;

    /// <summary>Gives <paramref name="rect"/> a wide placement (shown at once in a wide window); its placement now is its portrait one.</summary>
    public void Wide(RectTransform rect, Placement widePlacement)
    {
        rects.Add((rect, Placement.Of(rect), widePlacement));
        if (IsWide) widePlacement.ApplyTo(rect);
    }

    /// <summary>Runs <paramref name="handler"/> with true for wide now and on every change of shape.</summary>
    public void OnChange(Action<bool> handler)
    {
        handlers.Add(handler);
        handler(IsWide);
    }

    protected internal override void Update() => Refresh();

    /// <summary>Switches the arrangement when the window's shape no longer matches it.</summary>
    public void Refresh()
    {
        bool now = Wanted;
        if (wide == now) return;
        wide = now;
        foreach (var (rect, portrait, widePlacement) in rects)
            if (rect.IsAlive()) (now ? widePlacement : portrait).ApplyTo(rect);
        foreach (var handler in handlers) handler(now);
    }
}
