using System.Numerics;

namespace Mirvane.Engine.UI;

public enum ScrollMovement { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: drag the content inside the viewport, vertically and/or horizontally, with
/// inertia after release and an elastic pull back at the ends. Runs on unscaled time so it
/// scrolls while the game is paused. Positions are the content's anchored position in canvas units.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    Vector2 pointerStart, contentStart, prevPosition;
    bool dragging;
    bool hasPrev;

    public RectTransform? Content { get; set; }

    /// <summary>The visible window (this object's rectangle when not set).</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds-ish of the spring back when dragged past an end.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed left after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per mouse-wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>Speed of the content in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>Raised with the normalized position whenever the content moved.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public bool IsDragging => dragging;

    /// <summary>Stops the glide at once (the content stays where it is).</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>0 = left/bottom end, 1 = right/top end; 0 when the content fits.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    RectTransform? View => Viewport ?? GetComponent<RectTransform>();

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content == null) return;
        dragging = true;
        Velocity = Vector2.Zero;
        // From the press point, so the content stays under the finger past the drag threshold.
        pointerStart = ToCanvas(e.PressPosition);
        contentStart = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || Content == null) return;
        var delta = ToCanvas(e.Position) - pointerStart;
        var pos = contentStart + delta;
        var offset = Offset(pos - Content.AnchoredPosition);
        pos += offset;
        if (MovementType == ScrollMovement.Elastic)
        {
            // Past an end the content follows the finger less and less.
            var view = ViewSize();
            if (offset.X != 0f) pos.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0f) pos.Y -= RubberDelta(offset.Y, view.Y);
        }
        SetContent(pos);
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content == null) return;
        var delta = Vertical && !Horizontal ? new Vector2(0f, -e.ScrollDelta) : Horizontal && !Vertical ? new Vector2(e.ScrollDelta, 0f) : new Vector2(0f, -e.ScrollDelta);
        var pos = Content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == ScrollMovement.Clamped) pos += Offset(pos - Content.AnchoredPosition);
        StopMovement();
        SetContent(pos);
    }

    /// <summary>
    /// Scrolls at once (no glide) so a rectangle of the content, in canvas units, is in the
    /// viewport with a small margin; the content's ends are not passed.
    /// </summary>
    public void ScrollToShow(Rect target, float margin = 12f)
    {
        if (Content == null || View == null) return;
        var view = View.CanvasRect;
        var delta = Vector2.Zero;
        if (Vertical)
        {
            // Taller than the view: its top is what matters.
            if (target.yMax + margin > view.yMax || target.height + 2f * margin > view.height) delta.Y = view.yMax - (target.yMax + margin);
            else if (target.yMin - margin < view.yMin) delta.Y = view.yMin - (target.yMin - margin);
        }
        if (Horizontal)
        {
            if (target.xMin - margin < view.xMin || target.width + 2f * margin > view.width) delta.X = view.xMin - (target.xMin - margin);
            else if (target.xMax + margin > view.xMax) delta.X = view.xMax - (target.xMax + margin);
        }
        if (delta == Vector2.Zero) return;
        MoveClamped(delta);
    }

    /// <summary>Scrolls by a share of the viewport's height (positive = further down the list), at once, within the ends.</summary>
    public void ScrollByView(float views)
    {
        if (Content == null || View == null) return;
        MoveClamped(new Vector2(0f, views * View.CanvasRect.height));
    }

    void MoveClamped(Vector2 delta)
    {
        StopMovement();
        var pos = Content!.AnchoredPosition + delta;
        if (MovementType != ScrollMovement.Unrestricted) pos += Offset(pos - Content.AnchoredPosition);
        SetContent(pos);
    }

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        float dt = Time.UnscaledDeltaTime;
        var pos = Content.AnchoredPosition;
        var offset = Offset(Vector2.Zero);
        if (!dragging && dt > 0f && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var v = Velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? offset.X : offset.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                float vel = axis == 0 ? v.X : v.Y;
                if (MovementType == ScrollMovement.Elastic && o != 0f)
                {
                    p = SmoothDamp(p, p + o, ref vel, Elasticity, dt);
                    if (MathF.Abs(vel) < 1f) vel = 0f;
                }
                else if (Inertia)
                {
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1f) vel = 0f;
                    p += vel * dt;
                }
                else
                {
                    vel = 0f;
                }
                if (axis == 0) { pos.X = p; v.X = vel; } else { pos.Y = p; v.Y = vel; }
            }
            Velocity = v;
            if (MovementType == ScrollMovement.Clamped)
            {
                var o2 = Offset(pos - Content.AnchoredPosition);
                pos += o2;
                if (o2.X != 0f) Velocity = Velocity with { X = 0f };
                if (o2.Y != 0f) Velocity = Velocity with { Y = 0f };
            }
            SetContent(pos);
        }
        if (dragging && Inertia && dt > 0f && hasPrev)
        {
            var instant = (Content.AnchoredPosition - prevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, instant, Math.Min(1f, dt * 10f));
        }
        prevPosition = Content.AnchoredPosition;
        hasPrev = true;
    }

    void SetContent(Vector2 pos)
    {
        if (Content == null) return;
        var old = Content.AnchoredPosition;
        if (!Horizontal) pos.X = old.X;
        if (!Vertical) pos.Y = old.Y;
        if (pos == old) return;
        Content.AnchoredPosition = pos;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>
    /// How far the content, moved by <paramref name="delta"/>, must shift back so it covers the
    /// viewport (or, when smaller, stays at the top/left).
    /// </summary>
    Vector2 Offset(Vector2 delta)
    {
        if (Content == null || View == null) return Vector2.Zero;
        if (MovementType == ScrollMovement.Unrestricted) return Vector2.Zero;
        var view = View.CanvasRect;
        var content = Content.CanvasRect;
        float cxMin = content.xMin + delta.X, cxMax = content.xMax + delta.X;
        float cyMin = content.yMin + delta.Y, cyMax = content.yMax + delta.Y;
        var o = Vector2.Zero;
        if (Horizontal)
        {
            if (content.width <= view.width) o.X = view.xMin - cxMin;
            else if (cxMin > view.xMin) o.X = view.xMin - cxMin;
            else if (cxMax < view.xMax) o.X = view.xMax - cxMax;
        }
        if (Vertical)
        {
            // Content shorter than the view sticks to the top.
            if (content.height <= view.height) o.Y = view.yMax - cyMax;
            else if (cyMax < view.yMax) o.Y = view.yMax - cyMax;
            else if (cyMin > view.yMin) o.Y = view.yMin - cyMin;
        }
        return o;
    }

    float GetNormalized(int axis)
    {
        if (Content == null || View == null) return 0f;
        var view = View.CanvasRect;
        var content = Content.CanvasRect;
        if (axis == 0)
        {
            float range = content.width - view.width;
            return range <= 0f ? 0f : (view.xMin - content.xMin) / range;
        }
        float r = content.height - view.height;
        return r <= 0f ? 0f : (view.yMin - content.yMin) / r;
    }

    void SetNormalized(int axis, float value)
    {
        if (Content == null || View == null) return;
        var view = View.CanvasRect;
        var content = Content.CanvasRect;
        var pos = Content.AnchoredPosition;
        if (axis == 0)
        {
            float range = content.width - view.width;
            if (range <= 0f) return;
            float target = view.xMin - value * range;
            pos.X += target - content.xMin;
        }
        else
        {
            float range = content.height - view.height;
            if (range <= 0f) return;
            float target = view.yMin - value * range;
            pos.Y += target - content.yMin;
        }
        SetContent(pos);
    }

    Vector2 ViewSize() => View?.CanvasRect.Size ?? Vector2.One;

    Vector2 ToCanvas(Vector2 screen)
    {
        var c = GetComponent<RectTransform>()?.FindCanvas();
        return c?.ScreenToCanvas(screen) ?? new Vector2(screen.X, -screen.Y);
    }

    static float RubberDelta(float overStretching, float viewSize)
        => (1f - 1f / (MathF.Abs(overStretching) * 0.55f / MathF.Max(1f, viewSize) + 1f)) * MathF.Max(1f, viewSize) * MathF.Sign(overStretching);

    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if ((target - current > 0f) == (output > target)) { output = target; velocity = 0f; }
        return output;
    }
}
