using System.Numerics;

namespace Mirvane.Engine.UI;

/// <summary>
/// Shrinks an object (through its Transform's scale) when its parent's rectangle is too small
/// for it, so a panel of a fixed design size stays whole on a short canvas; never enlarges it.
/// </summary>
public sealed class FitInside : Behaviour
{
    /// <summary>Room kept on every side, in canvas units.</summary>
    public float Margin { get; set; } = 16f;

    /// <summary>The scale applied now (1 while the object fits).</summary>
    public float Scale { get; private set; } = 1f;

    protected internal override void Update() => Apply();

    public void Apply()
    {
        var rt = GetComponent<RectTransform>();
        var parent = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (rt == null || parent == null) return;
        float w = rt.Width, h = rt.Height;
        if (w <= 0f || h <= 0f) return;
        float s = MathF.Min(1f, MathF.Min((parent.Width - 2f * Margin) / w, (parent.Height - 2f * Margin) / h));
        s = MathF.Max(0.1f, s);
        if (MathF.Abs(s - Scale) < 1e-4f && Transform.LocalScale.X == s) return;
        Scale = s;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
