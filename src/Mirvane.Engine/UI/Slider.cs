namespace Mirvane.Engine.UI;

/// <summary>
/// A value from 0 to 1 set along a track: a press puts it where the pointer is and a drag
/// follows the pointer; the mouse wheel over it and, while it has the focus, Left / Right move
/// it by <see cref="Step"/>. The <see cref="Fill"/> stretches from the start of the track to the
/// value and the <see cref="Handle"/> sits on it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IScrollHandler, IMoveHandler
{
    float value;

    /// <summary>The area the pointer maps onto (this object's rectangle unless set).</summary>
    public RectTransform? Track { get; set; }
    public RectTransform? Fill { get; set; }
    public RectTransform? Handle { get; set; }

    /// <summary>How far one wheel notch or one arrow key moves the value.</summary>
    public float Step { get; set; } = 0.05f;

    /// <summary>Values are kept to multiples of this (0 = any value); 0.01 keeps whole percents.</summary>
    public float Resolution { get; set; } = 0.01f;

    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/> (showing a stored setting).</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    protected internal override void Awake()
    {
        base.Awake();
        ShowValue();
    }

    /// <summary>Left / Right move the value while the slider has the focus; Up / Down move the focus on.</summary>
    public bool OnMove(MoveDirection direction)
    {
        if (direction is not (MoveDirection.Left or MoveDirection.Right) || !IsInteractable()) return false;
        Nudge(direction == MoveDirection.Right ? 1 : -1);
        return true;
    }

    /// <summary>Moves the value by <paramref name="steps"/> steps (negative: down).</summary>
    public void Nudge(int steps)
    {
        if (!IsActiveAndEnabled || !IsInteractable() || steps == 0) return;
        Value = value + steps * Step;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromScreen(e.Position.X);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromScreen(e.Position.X);
    }

    public void OnScroll(PointerEventData e)
    {
        if (e.ScrollDelta != 0f) Nudge(e.ScrollDelta > 0f ? 1 : -1);
    }

    /// <summary>Enter / Space do nothing to a slider; its value moves with the arrows.</summary>
    public override void Submit() { }

    void SetFromScreen(float x)
    {
        var track = Track ?? GetComponent<RectTransform>();
        if (track == null) return;
        var r = track.ScreenRect;
        if (r.width <= 0f) return;
        Value = (x - r.x) / r.width;
    }

    void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        v = Math.Clamp(v, 0f, 1f);
        if (Resolution > 0f) v = Math.Clamp(MathF.Round(v / Resolution) * Resolution, 0f, 1f);
        if (v == value) return;
        value = v;
        ShowValue();
        if (notify) OnValueChanged.Invoke(v);
    }

    void ShowValue()
    {
        if (Fill != null)
        {
            Fill.AnchorMin = new System.Numerics.Vector2(0f, 0f);
            Fill.AnchorMax = new System.Numerics.Vector2(value, 1f);
            Fill.SizeDelta = System.Numerics.Vector2.Zero;
            Fill.AnchoredPosition = System.Numerics.Vector2.Zero;
        }
        if (Handle != null)
        {
            var at = new System.Numerics.Vector2(value, 0.5f);
            Handle.AnchorMin = at;
            Handle.AnchorMax = at;
            Handle.AnchoredPosition = System.Numerics.Vector2.Zero;
        }
    }
}
