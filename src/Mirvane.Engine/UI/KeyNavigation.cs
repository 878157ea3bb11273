namespace Mirvane.Engine.UI;

/// <summary>A direction of the arrow keys, the D-pad or a gamepad stick.</summary>
public enum MoveDirection { None, Left, Right, Up, Down }

/// <summary>A widget that uses some arrow keys itself while it has the focus (a slider moves by Left / Right).</summary>
public interface IMoveHandler
{
    /// <summary>True when the widget used this move (the focus stays); false lets the focus move on.</summary>
    bool OnMove(MoveDirection direction);
}

/// <summary>
/// Marks a part of the UI whose arrow keys belong to what it shows, not to the focus: while it is
/// on the layer the keyboard reaches (no blocking layer drawn over it), the arrows of its axes
/// (and the stick's) do not move the focus. A level steers with Left / Right; a carousel turns.
/// </summary>
public sealed class ArrowKeysTaken : Behaviour
{
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
}
