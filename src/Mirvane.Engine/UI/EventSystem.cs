using System.Numerics;

namespace Mirvane.Engine.UI;

// Inside Mirvane.Engine a bare `Input` names the namespace, not the class.
using Input = Mirvane.Engine.Input.Input;

/// <summary>
/// Routes the pointer to the UI once per frame (in <see cref="World.EarlyUpdate"/>, before
/// gameplay runs): press, click, drag and wheel go to the top-most object under the pointer
/// that handles them. While the pointer is over the UI, or a press that began on the UI is
/// held, <see cref="IsPointerOverUI"/> is true so gameplay can leave that touch alone.
/// Each world has its own dispatch state.
/// </summary>
public static class EventSystem
{
    internal sealed class CanvasEntry
    {
        public Canvas Canvas = null!;
        // Room for a busy canvas from the start (a level's HUD with its meter and bursts has over 64), so it never grows in play.
        public readonly List<UINode> Nodes = new(256);
    }

    // Equal sort orders keep the order the canvases were enabled in (List.Sort alone is not stable).
    static readonly Comparison<Canvas> bySortOrder = static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.enableOrder.CompareTo(b.enableOrder);

    // The dispatch of one world: made when its first canvas or graphic is enabled.
    static Dispatch D => World.Current.Local(static w => new Dispatch(w));

    /// <summary>Pixels the pointer must travel before a press becomes a drag.</summary>
    public static float DragThreshold { get => D.DragThreshold; set => D.DragThreshold = value; }

    /// <summary>The pointer is over a UI object that takes it, or a press that began on the UI is still held.</summary>
    public static bool IsPointerOverUI => D.IsPointerOverUI;

    /// <summary>Same as <see cref="IsPointerOverUI"/>.</summary>
    public static bool IsPointerOverGameObject() => IsPointerOverUI;

    /// <summary>The top-most UI object under the pointer this frame.</summary>
    public static GameObject? Hovered => D.Hovered;

    /// <summary>Hooks the dispatch into the current world (canvases and graphics call this when enabled).</summary>
    public static void EnsureAttached() => _ = D;

    internal static void Register(Canvas c) => D.Register(c);

    internal static void Unregister(Canvas c) => D.Unregister(c);

    /// <summary>Lays out every root canvas (once per frame unless <paramref name="force"/>), in ascending sort order.</summary>
    internal static List<CanvasEntry> Layout(bool force = false) => D.Layout(force);

    /// <summary>The top-most object under a screen pixel whose graphic takes the pointer, or null.</summary>
    public static GameObject? Raycast(Vector2 screen) => D.Raycast(screen);

    sealed class Dispatch
    {
        readonly List<Canvas> canvases = new();
        readonly List<CanvasEntry> entries = new();
        readonly PointerEventData data = new();
        int layoutFrame = -1;
        bool pressActive, pressOnUI, dragging, clickEligible;
        GameObject? pressObject;
        Component? pressHandler, dragHandler;
        Vector2 lastPosition;
        GameObject? hovered;
        public float DragThreshold = 10f;

        public Dispatch(World w) => w.EarlyUpdate += Tick;

        public bool IsPointerOverUI => pressOnUI || hovered.IsAlive();

        public GameObject? Hovered => hovered.IsAlive() ? hovered : null;

        public void Register(Canvas c)
        {
            if (!canvases.Contains(c)) canvases.Add(c);
        }

        public void Unregister(Canvas c) => canvases.Remove(c);

        public List<CanvasEntry> Layout(bool force)
        {
            int frame = Time.FrameCount;
            if (!force && frame == layoutFrame) return entries;
            layoutFrame = frame;
            canvases.Sort(bySortOrder);
            int n = 0;
            for (int i = 0; i < canvases.Count; i++)
            {
                var c = canvases[i];
                if (!c.IsAlive() || !c.IsActiveAndEnabled || !c.IsRoot) continue;
                if (n == entries.Count) entries.Add(new CanvasEntry());
                var e = entries[n++];
                e.Canvas = c;
                UILayout.Build(c, e.Nodes, frame);
            }
            if (entries.Count > n) entries.RemoveRange(n, entries.Count - n);
            return entries;
        }

        void Tick()
        {
            UIAnimations.Step();
            Layout(force: true);
            var pos = Input.PointerPosition;
            hovered = Raycast(pos);
            data.Position = pos;

            if (Input.PointerBegan) Press(pos);
            if (pressActive && Input.PointerHeld) Move(pos);
            if (pressActive && Input.PointerEnded) Release(pos);
            else if (!pressActive && !Input.PointerHeld) pressOnUI = false;

            if (Input.Wheel != 0f && hovered != null && Find<IScrollHandler>(hovered) is IScrollHandler scroll)
            {
                data.ScrollDelta = Input.Wheel;
                scroll.OnScroll(data);
            }
            UIContext.Of(World.Current).Tick(hovered, entries);
        }

        void Press(Vector2 pos)
        {
            pressActive = true;
            dragging = false;
            clickEligible = true;
            pressObject = hovered;
            pressOnUI = hovered != null;
            lastPosition = pos;
            data.PressPosition = pos;
            data.PressTarget = hovered;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            pressHandler = hovered == null ? null : FindPressHandler(hovered);
            dragHandler = hovered == null ? null : Find<IDragHandler>(hovered) as Component;
            if (pressHandler is IPointerDownHandler down) try { down.OnPointerDown(data); } catch (Exception ex) { Fail(ex); }
        }

        void Move(Vector2 pos)
        {
            data.Delta = pos - lastPosition;
            data.Position = pos;
            if (!dragging && dragHandler.IsAlive() && Vector2.Distance(pos, data.PressPosition) >= DragThreshold)
            {
                dragging = true;
                data.Dragging = true;
                clickEligible = false;
                // The drag takes over: a button under it lets go without a click.
                if (pressHandler is IPointerUpHandler up && pressHandler != dragHandler) try { up.OnPointerUp(data); } catch (Exception ex) { Fail(ex); }
                if (dragHandler is IBeginDragHandler begin) try { begin.OnBeginDrag(data); } catch (Exception ex) { Fail(ex); }
            }
            if (dragging && dragHandler.IsAlive() && data.Delta != Vector2.Zero && dragHandler is IDragHandler drag) try { drag.OnDrag(data); } catch (Exception ex) { Fail(ex); }
            lastPosition = pos;
        }

        void Release(Vector2 pos)
        {
            data.Position = pos;
            data.Delta = pos - lastPosition;
            if (dragging)
            {
                if (dragHandler.IsAlive() && dragHandler is IEndDragHandler end) try { end.OnEndDrag(data); } catch (Exception ex) { Fail(ex); }
            }
            else if (pressHandler.IsAlive())
            {
                if (pressHandler is IPointerUpHandler up) try { up.OnPointerUp(data); } catch (Exception ex) { Fail(ex); }
                // A click needs the release over the same handler that was pressed.
                if (clickEligible && pressHandler is IPointerClickHandler click && hovered != null && IsUnder(hovered, pressHandler!.GameObject))
                    try { click.OnPointerClick(data); } catch (Exception ex) { Fail(ex); }
            }
            pressActive = false;
            dragging = false;
            data.Dragging = false;
            pressHandler = dragHandler = null;
            pressObject = null;
        }

        public GameObject? Raycast(Vector2 screen)
        {
            var list = Layout(false);
            for (int c = list.Count - 1; c >= 0; c--)
            {
                var entry = list[c];
                var p = entry.Canvas.ScreenToCanvas(screen);
                var nodes = entry.Nodes;
                for (int i = nodes.Count - 1; i >= 0; i--)
                {
                    var n = nodes[i];
                    if (!n.Blocks) continue;
                    var g = n.Obj.GetComponent<Graphic>();
                    if (g == null || !g.RaycastTarget || !g.Enabled || g.destroyed) continue;
                    if (UILayout.Hits(n, p)) return n.Obj;
                }
            }
            return null;
        }
    }

    static Component? FindPressHandler(GameObject from)
    {
        for (var t = from.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is not (IPointerDownHandler or IPointerClickHandler)) continue;
                if (c is Behaviour b && !b.Enabled) continue;
                if (c is Selectable s && !s.IsInteractable()) return null;
                return c;
            }
        }
        return null;
    }

    static object? Find<T>(GameObject from) where T : class
    {
        for (var t = from.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not T found) continue;
                if (comps[i] is Behaviour b && (!b.Enabled || !Interactable(b))) continue;
                return found;
            }
        }
        return null;
    }

    static bool Interactable(Behaviour b) => b.GetComponent<RectTransform>()?.interactable ?? true;

    static bool IsUnder(GameObject obj, GameObject ancestor)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
            if (t.GameObject == ancestor) return true;
        return false;
    }

    static void Fail(Exception e) => Log.Error($"[EventSystem] handler failed: {e}");
}
