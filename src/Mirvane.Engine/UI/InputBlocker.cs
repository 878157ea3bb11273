namespace Mirvane.Engine.UI;

/// <summary>
/// An input-blocking layer: it takes every pointer press over its rectangle (nothing drawn
/// before it is reached) and keeps the keyboard focus on what is drawn after it. Drawn as a
/// flat colour, so it doubles as a popup's dimming backdrop; clear by default.
/// </summary>
public sealed class InputBlocker : Graphic
{
    public InputBlocker() => Color = Color.Clear;
}
