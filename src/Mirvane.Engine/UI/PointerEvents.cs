using System.Numerics;

namespace Mirvane.Engine.UI;

/// <summary>What the UI knows about the pointer for one event. Positions in screen pixels, origin top-left.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object the press landed on (top-most hit), or null.</summary>
    public GameObject? PressTarget { get; internal set; }

    /// <summary>Mouse-wheel movement for scroll events (positive = up).</summary>
    public float ScrollDelta { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Pixel delta turned into canvas units (y up) of the given canvas.</summary>
    public Vector2 DeltaIn(Canvas? canvas)
    {
        float k = canvas?.ScaleFactor ?? 1f;
        return new Vector2(Delta.X / k, -Delta.Y / k);
    }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
