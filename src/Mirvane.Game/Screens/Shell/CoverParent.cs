using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Screens.Shell;

/// <summary>
/// Keeps a picture covering its parent's rectangle with the picture's own proportions: a
/// portrait background stays upright in a landscape window (cropped at top and bottom).
/// </summary>
internal sealed class CoverParent : Behaviour
{
    RectTransform? rect;
    Image? image;

    protected override void Awake()
    {
        rect = GetComponent<RectTransform>();
        image = GetComponent<Image>();
    }

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    void Fit()
    {
        if (rect == null) return;
        var parent = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        var room = parent != null ? new Vector2(parent.Width, parent.Height)
                 : Transform.Parent?.GameObject.GetComponent<Canvas>()?.Size ?? Canvas.DesignResolution;
        var tex = image?.Texture;
        float aspect = tex != null && tex.Height > 0 ? tex.Width / (float)tex.Height : Canvas.DesignResolution.X / Canvas.DesignResolution.Y;
        rect.SizeDelta = CoverSize(room, aspect);
    }

    /// <summary>The smallest size of aspect <paramref name="aspect"/> (width / height) that covers <paramref name="room"/>.</summary>
    public static Vector2 CoverSize(Vector2 room, float aspect)
    {
        if (room.X <= 0f || room.Y <= 0f || aspect <= 0f) return room;
        return room.X / room.Y > aspect ? new Vector2(room.X, room.X / aspect) : new Vector2(room.Y * aspect, room.Y);
    }
}
