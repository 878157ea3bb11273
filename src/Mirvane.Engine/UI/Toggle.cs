namespace Mirvane.Engine.UI;

/// <summary>
/// An on/off switch: a click (or Enter / Space with the focus) flips it. Its
/// <see cref="Graphic"/> (a check mark, or the lit track of a switch) fades in while on, and a
/// <see cref="Knob"/> slides to the "on" end. In a <see cref="ToggleGroup"/> at most one is on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool isOn;
    ToggleGroup? group;

    /// <summary>Shown while on (the check mark).</summary>
    public Graphic? Graphic { get; set; }

    /// <summary>Moves to the "on" end of the track while on (a switch's knob), in canvas units along x.</summary>
    public RectTransform? Knob { get; set; }
    public float KnobTravel { get; set; }

    public bool PlaysPressSound { get; set; } = true;

    public UIEvent<bool> OnValueChanged { get; } = new();

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Remove(this);
            group = value;
            group?.Add(this);
            if (isOn) group?.TurnedOn(this);
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected internal override void Awake()
    {
        base.Awake();
        ShowValue(instant: true);
    }

    public void OnPointerClick(PointerEventData e) => Flip();

    public override void Submit() => Flip();

    void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        // A group that must keep one on does not let the last one go.
        if (isOn && group is { AllowSwitchOff: false }) return;
        if (PlaysPressSound) UIContext.Current.PlayPressSound();
        IsOn = !isOn;
    }

    void Set(bool value, bool notify)
    {
        if (isOn == value) { ShowValue(instant: false); return; }
        isOn = value;
        if (value) group?.TurnedOn(this);
        ShowValue(instant: false);
        if (notify) OnValueChanged.Invoke(value);
    }

    void ShowValue(bool instant)
    {
        // The check mark may be several graphics (a fill and its glyph): all of them fade.
        if (Graphic != null)
            foreach (var g in Graphic.GameObject.GetComponentsInChildren<Graphic>(includeInactive: true))
                g.CrossFadeAlpha(isOn ? 1f : 0f, instant ? 0f : 0.1f, true);
        if (Knob != null)
        {
            var p = Knob.AnchoredPosition;
            Knob.AnchoredPosition = p with { X = isOn ? KnobTravel / 2f : -KnobTravel / 2f };
        }
    }
}

/// <summary>Keeps at most one of its toggles on (radio buttons, tabs).</summary>
public sealed class ToggleGroup : Component
{
    readonly List<Toggle> toggles = new();

    /// <summary>False: one toggle always stays on (clicking it again does nothing).</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Add(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }

    internal void Remove(Toggle t) => toggles.Remove(t);

    internal void TurnedOn(Toggle on)
    {
        foreach (var t in toggles)
            if (t != on && t.IsOn) t.IsOn = false;
    }
}
