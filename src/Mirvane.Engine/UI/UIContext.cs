using System.Runtime.CompilerServices;

namespace Mirvane.Engine.UI;

// Inside Mirvane.Engine a bare `Input` names the namespace, not the class.
using Input = Mirvane.Engine.Input.Input;

/// <summary>
/// The UI state of one world that outlives a single widget: which widget has the keyboard
/// focus and which one the mouse hovers, the press-sound hook, and the generated panel
/// sprites. One per world (tests run worlds side by side), created on first use.
/// </summary>
public sealed class UIContext
{
    static readonly ConditionalWeakTable<World, UIContext> contexts = new();

    readonly KeyNavigator navigation = new();
    Selectable? focused, hovered, anchor, covered;
    System.Numerics.Vector2 lastPointer;
    bool pointerSeen;
    System.Numerics.Vector2 lastFocusCentre;
    System.Numerics.Vector2? lostAt;
    // The screen the lost focus was on: a scene change takes the place with it.
    Canvas? lastFocusCanvas, lostOn;
    MoveDirection heldDirection;
    float heldFor;

    UIContext() => Sprites = new UISprites();

    /// <summary>The context of the running world.</summary>
    public static UIContext Current => Of(World.Current);

    public static UIContext Of(World world) => contexts.GetValue(world, static _ => new UIContext());

    /// <summary>Played when a button or toggle is pressed (the game plugs in its click sound).</summary>
    public Action? PressSound { get; set; }

    /// <summary>Rounded panel and shadow pictures made once per world.</summary>
    public UISprites Sprites { get; }

    /// <summary>The widget that Enter / Space press, moved by Tab; null when none.</summary>
    public Selectable? Focused => focused.IsAlive() && focused!.IsActiveAndEnabled ? focused : null;

    /// <summary>The widget under the mouse, or null.</summary>
    public Selectable? Hovered => hovered.IsAlive() ? hovered : null;

    /// <summary>Gives the keyboard focus to a widget (null clears it).</summary>
    public void SetFocus(Selectable? target)
    {
        if (target == focused) return;
        var old = focused;
        focused = target;
        if (old.IsAlive()) old!.RefreshLook();
        if (target.IsAlive()) target!.RefreshLook();
    }

    internal void PlayPressSound()
    {
        try { PressSound?.Invoke(); }
        catch (Exception e) { Log.Error($"[UI] press sound failed: {e}"); }
    }

    /// <summary>
    /// After the pointer pass: hover looks, then the keys. The focus ring shows once a key or the
    /// pad moved the focus and goes at the next press of the pointer; while it shows it follows
    /// the pointer onto whatever widget it hovers, and the first arrow with no ring starts where
    /// the pointer hovered last.
    /// </summary>
    internal void Tick(GameObject? hoveredObject, List<EventSystem.CanvasEntry> entries)
    {
        var over = hoveredObject == null ? null : hoveredObject.GetComponentInParent<Selectable>();
        if (over != hovered)
        {
            var old = hovered;
            hovered = over;
            if (old.IsAlive()) old!.RefreshLook();
            if (over.IsAlive()) over!.RefreshLook();
        }
        // Only a pointer that moves counts as hovering: a mouse left resting over a button does
        // not decide where the keys begin.
        var pointer = Input.PointerPosition;
        bool moved = pointerSeen && pointer != lastPointer;
        lastPointer = pointer;
        pointerSeen = true;
        if (moved && over != null && over.Navigable && over.IsInteractable())
        {
            anchor = over;
            lostAt = null;
            if (Focused != null && focused != over) SetFocus(over);
        }
        if (focused != null && !Input.PointerBegan && (!focused.IsAlive() || !focused.IsActiveAndEnabled))
        {
            // The focused button went (a bought song's price turned into its Play): the next arrow starts where it was.
            lostAt = lastFocusCentre;
            lostOn = lastFocusCanvas;
            SetFocus(null);
        }
        if (focused != null && Input.PointerBegan) SetFocus(null);
        if (Input.PointerBegan) { covered = null; lostAt = null; }
        KeepFocusInReach(entries);

        bool tab = Input.GetKeyDown(Key.Tab);
        bool submit = Input.GetKeyDown(Key.Enter) || (Input.GetKeyDown(Key.Space) && !Input.TakesText);
        var move = RepeatedMove();
        int page = Input.GetKeyDown(Key.PageDown) ? 1 : Input.GetKeyDown(Key.PageUp) ? -1 : 0;
        int end = Input.GetKeyDown(Key.End) ? 1 : Input.GetKeyDown(Key.Home) ? -1 : 0;
        if (!tab && !submit && move == MoveDirection.None && page == 0 && end == 0) return;
        navigation.Collect(entries);
        if (focused != null && !navigation.Contains(focused)) SetFocus(null);
        if (tab) MoveFocus(Input.GetKey(Key.Shift) ? -1 : 1);
        else if (submit)
        {
            if (Focused is { } f) f.Submit();
            else if (navigation.DefaultButton() is { } d) d.Submit();
        }
        else if (move != MoveDirection.None) Move(move);
        else if (page != 0) FocusAndShow(navigation.Page(Focused, page, toEnd: false));
        else FocusAndShow(navigation.Page(Focused, end, toEnd: true));
    }

    /// <summary>
    /// A popup over the focused widget takes the ring away from it (it cannot be pressed now);
    /// when the popup goes and nothing else took the focus, the ring comes back to it, so the
    /// keys go on from the button that opened the popup.
    /// </summary>
    void KeepFocusInReach(List<EventSystem.CanvasEntry> entries)
    {
        if (Focused is { } f)
        {
            navigation.Collect(entries);
            if (navigation.Contains(f))
            {
                lastFocusCentre = navigation.CentreOf(f);
                lastFocusCanvas = f.GetComponentInParent<Canvas>();
                return;
            }
            covered = f;
            SetFocus(null);
            return;
        }
        if (!covered.IsAlive() || !covered!.IsActiveAndEnabled) { covered = null; return; }
        navigation.Collect(entries);
        if (!navigation.Contains(covered)) return;
        SetFocus(covered);
        anchor = covered;
        covered = null;
    }

    /// <summary>The direction held on the arrows, the D-pad or the stick: once when pressed, then again and again while held.</summary>
    MoveDirection RepeatedMove()
    {
        var dir = HeldDirection();
        if (dir != heldDirection)
        {
            heldDirection = dir;
            heldFor = 0f;
            return dir;
        }
        if (dir == MoveDirection.None) return dir;
        heldFor += Time.UnscaledDeltaTime;
        if (heldFor < RepeatDelay) return MoveDirection.None;
        heldFor -= RepeatInterval;
        return dir;
    }

    static MoveDirection HeldDirection()
    {
        if (Input.GetKey(Key.Up)) return MoveDirection.Up;
        if (Input.GetKey(Key.Down)) return MoveDirection.Down;
        if (Input.GetKey(Key.Left)) return MoveDirection.Left;
        if (Input.GetKey(Key.Right)) return MoveDirection.Right;
        var stick = Input.LeftStick;
        if (MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y)) < StickPush) return MoveDirection.None;
        return MathF.Abs(stick.Y) >= MathF.Abs(stick.X) ? (stick.Y < 0f ? MoveDirection.Up : MoveDirection.Down) : (stick.X < 0f ? MoveDirection.Left : MoveDirection.Right);
    }

    void Move(MoveDirection direction)
    {
        if (Focused is IMoveHandler handler && handler.OnMove(direction)) return;
        bool horizontal = direction is MoveDirection.Left or MoveDirection.Right;
        if (horizontal ? navigation.HorizontalTaken : navigation.VerticalTaken) return;
        if (Focused is not { } from)
        {
            // The first arrow shows where the keys stand: the widget hovered last, else the default one, else the first.
            var start = anchor.IsAlive() && navigation.Contains(anchor!) ? anchor
                : lostAt is { } at && lostOn.IsAlive() ? navigation.Nearest(at) : null;
            FocusAndShow(start ?? navigation.DefaultButton() ?? navigation.First);
            return;
        }
        FocusAndShow(navigation.Neighbour(from, direction));
    }

    void MoveFocus(int direction) => FocusAndShow(navigation.Next(focused, direction));

    void FocusAndShow(Selectable? target)
    {
        if (target == null) return;
        covered = null;
        lostAt = null;
        SetFocus(target);
        anchor = target;
        KeyNavigator.ScrollIntoView(target);
    }

    /// <summary>Seconds an arrow is held before it repeats, and between repeats.</summary>
    const float RepeatDelay = 0.4f, RepeatInterval = 0.09f;

    /// <summary>How far the stick must lean to count as an arrow.</summary>
    const float StickPush = 0.5f;
}
