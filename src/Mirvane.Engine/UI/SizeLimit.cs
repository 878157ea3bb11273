namespace Mirvane.Engine.UI;

/// <summary>
/// Keeps a rect that is stretched across its parent no wider than <see cref="MaxWidth"/> (centred
/// in the room it has), so a very wide window does not spread a list or a panel thin.
/// </summary>
public sealed class SizeLimit : Behaviour
{
    /// <summary>Widest the rect may get, in canvas units; 0 or less for no limit.</summary>
    public float MaxWidth { get; set; }

    /// <summary>Left and right room the rect keeps inside its parent.</summary>
    public float Margin { get; set; }

    protected internal override void Update() => Apply();

    /// <summary>Sets the rect's width from its parent's now (also called once it is placed).</summary>
    public void Apply()
    {
        var rt = GetComponent<RectTransform>();
        var parent = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (rt == null || parent == null || rt.AnchorMin.X != 0f || rt.AnchorMax.X != 1f) return;
        float room = parent.Width - 2f * Margin;
        float width = MaxWidth > 0f ? MathF.Min(room, MaxWidth) : room;
        float delta = width - parent.Width;
        if (rt.SizeDelta.X != delta) rt.SizeDelta = rt.SizeDelta with { X = delta };
    }
}
