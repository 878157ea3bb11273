namespace Mirvane.Engine.UI;

/// <summary>A look of a widget: its tint and, when set, the picture shown in that state.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// Base of widgets that take the pointer and the keyboard: the interactable switch and the
/// normal / hover / pressed / disabled looks (a tint faded in quickly, and an optional picture
/// per state), and the focus that Tab moves and Enter / Space press.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    bool interactable = true;
    bool pressed;
    Texture2D? normalSprite;
    Color fadeFrom = Color.White, fadeTo = Color.White;
    float fadeTime = 1f;

    public bool Interactable
    {
        get => interactable;
        set { interactable = value; if (!value) pressed = false; RefreshLook(); }
    }

    /// <summary>The graphic tinted by the state (this object's image unless set).</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.92f, 0.92f, 0.92f, 1f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Pictures for the target image per state; null keeps the normal picture.</summary>
    public Texture2D? HighlightedSprite { get; set; }
    public Texture2D? PressedSprite { get; set; }
    public Texture2D? DisabledSprite { get; set; }

    /// <summary>Seconds a change of look takes (0 = at once).</summary>
    public float FadeDuration { get; set; } = 0.08f;

    /// <summary>Reached by Tab and the default-button rule.</summary>
    public bool Navigable { get; set; } = true;

    public bool IsPressed => pressed;

    public bool IsHovered => UIContext.Current.Hovered == this;

    public bool IsFocused => UIContext.Current.Focused == this;

    /// <summary>The look shown now.</summary>
    public SelectionState State =>
        !IsInteractable() ? SelectionState.Disabled : pressed ? SelectionState.Pressed : IsHovered || IsFocused ? SelectionState.Highlighted : SelectionState.Normal;

    /// <summary>Interactable here and in every group above.</summary>
    public bool IsInteractable() => interactable && (GetComponent<RectTransform>()?.interactable ?? true);

    protected internal override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        if (TargetGraphic is Image img) normalSprite = img.Texture;
        fadeTime = FadeDuration;
        RefreshLook(instant: true);
    }

    protected internal override void OnDisable()
    {
        pressed = false;
        RefreshLook(instant: true);
    }

    protected internal override void Update()
    {
        if (fadeTime >= FadeDuration) return;
        fadeTime += Time.UnscaledDeltaTime;
        ApplyTint();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        pressed = true;
        RefreshLook();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        pressed = false;
        RefreshLook();
    }

    /// <summary>What Enter / Space do with the focused (or default) widget.</summary>
    public abstract void Submit();

    /// <summary>Puts the look in line with the state (after hover, focus, press or interactable changed).</summary>
    public void RefreshLook(bool instant = false)
    {
        var state = State;
        var target = state switch
        {
            SelectionState.Disabled => DisabledColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Highlighted => HighlightedColor,
            _ => NormalColor,
        };
        if (TargetGraphic is Image img)
        {
            if (img.Texture != HighlightedSprite && img.Texture != PressedSprite && img.Texture != DisabledSprite) normalSprite = img.Texture;
            img.Texture = state switch
            {
                SelectionState.Disabled when DisabledSprite != null => DisabledSprite,
                SelectionState.Pressed when PressedSprite != null => PressedSprite,
                SelectionState.Highlighted when HighlightedSprite != null => HighlightedSprite,
                _ => normalSprite,
            };
        }
        if (target == fadeTo && !instant) return;
        fadeFrom = CurrentTint;
        fadeTo = target;
        fadeTime = instant || FadeDuration <= 0f ? FadeDuration : 0f;
        ApplyTint();
    }

    /// <summary>The tint being shown (mid-fade included).</summary>
    public Color CurrentTint => FadeDuration <= 0f || fadeTime >= FadeDuration ? fadeTo : Color.Lerp(fadeFrom, fadeTo, fadeTime / FadeDuration);

    void ApplyTint()
    {
        if (TargetGraphic is { } g) g.Tint = CurrentTint;
    }
}
