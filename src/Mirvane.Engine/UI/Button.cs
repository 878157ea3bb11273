namespace Mirvane.Engine.UI;

/// <summary>
/// A clickable widget: press and release over it (or Enter / Space while it has the focus, or
/// while it is the default button of what is on top) calls <see cref="OnClick"/>, after the
/// press sound.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    /// <summary>Enter / Space press this button when nothing has the focus and it is the top-most default one.</summary>
    public bool IsDefault { get; set; }

    /// <summary>Plays the context's press sound on a click.</summary>
    public bool PlaysPressSound { get; set; } = true;

    public void OnPointerClick(PointerEventData e) => Press();

    public override void Submit() => Press();

    void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (PlaysPressSound) UIContext.Current.PlayPressSound();
        OnClick.Invoke();
    }
}
