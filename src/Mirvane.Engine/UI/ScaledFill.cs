using System.Numerics;

namespace Mirvane.Engine.UI;

/// <summary>
/// A rect stretched over its parent that is laid out at least <see cref="MinHeight"/> tall: on a
/// shorter parent it is laid out at that height and scaled down to fill the parent exactly, so a
/// screen of fixed-size parts stays whole (smaller) instead of running off the canvas.
/// </summary>
public sealed class ScaledFill : Behaviour
{
    /// <summary>Canvas units of height the contents need.</summary>
    public float MinHeight { get; set; }

    protected internal override void Update() => Apply();

    protected internal override void OnDisable() => Reset();

    public void Apply()
    {
        var rt = GetComponent<RectTransform>();
        var parent = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (rt == null || parent == null) return;
        float ph = parent.Height, pw = parent.Width;
        float s = ph > 0f && ph < MinHeight ? ph / MinHeight : 1f;
        var delta = new Vector2(pw / s - pw, ph / s - ph);
        if (rt.SizeDelta != delta) rt.SizeDelta = delta;
        if (Transform.LocalScale.X != s) Transform.LocalScale = new Vector3(s, s, 1f);
    }

    /// <summary>Back to plain filling: no extra size, no scale.</summary>
    public void Reset()
    {
        var rt = GetComponent<RectTransform>();
        if (rt != null) rt.SizeDelta = Vector2.Zero;
        Transform.LocalScale = Vector3.One;
    }
}
