/*
 * Recomputes the size in each LateUpdate, so a resized parent or a swapped texture is followed
 * without any call from outside.
 */
using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Screens.Home;

/// <summary>Sizes a picture to cover its parent keeping the picture's proportions (a backdrop on any window shape).</summary>
internal sealed class CoverFit : Behaviour
{
    Image? image;
    RectTransform? rect, parent;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        rect = GetComponent<RectTransform>();
        parent = Transform.Parent?.GameObject.GetComponent<RectTransform>();
    }

    protected override void LateUpdate()
    {
        if (image?.Texture is not { } tex || rect == null || parent == null) return;
        float pw = parent.Width, ph = parent.Height;
        if (pw <= 0f || ph <= 0f) return;
        float aspect = tex.Width / (float)tex.Height;
        // The side that would fall short sets the scale: a 1000x1000 picture in a 1600x900 parent
        // compares 1.78 with 1, becomes 1600x1600 and overhangs by 350 above and below.
        var size = pw / ph > aspect ? new Vector2(pw, pw / aspect) : new Vector2(ph * aspect, ph);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = size;
    }
}
