namespace Mirvane.Engine;

/// <summary>Base of widgets that take the pointer: interactable switch and the pressed/disabled tint.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    bool interactable = true;
    bool pressed;

    public bool Interactable
    {
        get => interactable;
        set { interactable = value; if (!value) pressed = false; ApplyTint(); }
    }

    /// <summary>The graphic tinted by the state (this object's image unless set).</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsPressed => pressed;

    /// <summary>Interactable here and in every group above.</summary>
    public bool IsInteractable() => interactable && (GetComponent<RectTransform>()?.interactable ?? true);

    protected internal override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        ApplyTint();
    }

    protected internal override void OnDisable()
    {
        pressed = false;
        ApplyTint();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        pressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        pressed = false;
        ApplyTint();
    }

    void ApplyTint()
    {
        var g = TargetGraphic;
        if (g == null) return;
        g.Tint = !interactable ? DisabledColor : pressed ? PressedColor : NormalColor;
    }
}
