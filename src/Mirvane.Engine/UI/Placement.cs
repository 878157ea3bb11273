using System.Numerics;

namespace Mirvane.Engine.UI;

/// <summary>Where a rect sits in its parent: anchors, pivot, anchored position and size delta (see <see cref="RectTransform"/>).</summary>
public readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    /// <summary>The placement a rect has now.</summary>
    public static Placement Of(RectTransform rt) => new(rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta);

    /// <summary>A fixed-size box at <paramref name="position"/> from <paramref name="anchor"/> (centred pivot unless given).</summary>
    public static Placement At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
        => new(anchor, anchor, pivot ?? new Vector2(0.5f, 0.5f), position, size);

    /// <summary>Fills the parent, inset by the margins (left, bottom, right, top).</summary>
    public static Placement Fill(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
        => new(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2((left - right) / 2f, (bottom - top) / 2f),
            new Vector2(-(left + right), -(bottom + top)));

    public void ApplyTo(RectTransform rt)
    {
        rt.AnchorMin = AnchorMin;
        rt.AnchorMax = AnchorMax;
        rt.Pivot = Pivot;
        rt.AnchoredPosition = Position;
        rt.SizeDelta = Size;
    }
}
