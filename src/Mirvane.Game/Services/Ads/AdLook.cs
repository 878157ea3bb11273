using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Screens;

namespace Mirvane.Game.Services.Ads;

/// <summary>The small widgets the ad overlays and the consent form share (in the colours of <see cref="Palette"/>).</summary>
internal static class AdLook
{
    /// <summary>Design units of the portrait column every overlay lays itself out in.</summary>
    public static readonly Vector2 Column = Canvas.DesignResolution;

    /// <summary>A 540-wide, full-height column centred in the canvas, whatever the window's shape.</summary>
    public static RectTransform CentredColumn(Transform parent, string name)
    {
        var column = UIFactory.CreateRect(parent, name);
        column.AnchorMin = new Vector2(0.5f, 0f);
        column.AnchorMax = new Vector2(0.5f, 1f);
        column.Pivot = new Vector2(0.5f, 0.5f);
        column.SizeDelta = new Vector2(Column.X, 0f);
        return column;
    }

    public static Text Label(Transform parent, string name, string text, int size, Vector2 anchor, Vector2 position, Vector2 box,
        TextAnchor align = TextAnchor.MiddleCenter, Color? color = null, bool bold = false)
    {
        var t = UIFactory.CreateText(parent, name, text, size, anchor, position, box, align, color ?? Palette.Ink);
        if (bold) t.FontStyle = FontStyle.Bold;
        return t;
    }

    /// <summary>A small rounded tag ("Ad") with its text.</summary>
    public static Image Pill(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, Color back, Color ink, int fontSize)
    {
        var pill = UIFactory.CreateImage(parent, name, anchor, position, size, back);
        pill.SetRounded(size.Y / 2f);
        pill.RaycastTarget = false;
        var label = UIFactory.CreateText(pill.Transform, "Text", text, fontSize, new Vector2(0.5f, 0.5f), Vector2.Zero, size, TextAnchor.MiddleCenter, ink);
        label.FontStyle = FontStyle.Bold;
        return pill;
    }

    /// <summary>A round icon button (the close cross).</summary>
    public static Button RoundButton(Transform parent, string name, string glyph, Vector2 anchor, Vector2 position, float size, Color back, Color ink, Action onClick)
    {
        var b = UIFactory.CreateButton(parent, name, glyph, anchor, position, new Vector2(size, size), back, onClick, (int)(size * 0.5f));
        var img = b.GetComponent<Image>()!;
        img.Texture = UIContext.Current.Sprites.Disc;
        img.Type = ImageType.Simple;
        b.GetComponentInChildren<Text>()!.Color = ink;
        return b;
    }

    /// <summary>A wide rounded button with a bold label.</summary>
    public static Button WideButton(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Color back, Color ink, Action onClick, int fontSize = TypeScale.Button)
    {
        var b = UIFactory.CreateButton(parent, name, label, anchor, position, size, back, onClick, fontSize);
        b.GetComponentInChildren<Text>()!.Color = ink;
        return b;
    }

    /// <summary>A vertical gradient picture (top colour first) for shaded bands.</summary>
    public static Texture2D Gradient(Color top, Color bottom, string name)
    {
        const int h = 64;
        var tex = new Texture2D(2, h) { Name = name };
        for (int y = 0; y < h; y++)
        {
            var c = Color.Lerp(top, bottom, y / (h - 1f));
            tex.SetPixel(0, y, c);
            tex.SetPixel(1, y, c);
        }
        tex.Apply();
        return tex;
    }

    /// <summary>Size of a picture of <paramref name="picture"/> pixels fitted inside (contain) or over (cover) a box.</summary>
    public static Vector2 Fit(Vector2 picture, Vector2 box, bool cover)
    {
        if (picture.X <= 0f || picture.Y <= 0f) return box;
        float sx = box.X / picture.X, sy = box.Y / picture.Y;
        float s = cover ? MathF.Max(sx, sy) : MathF.Min(sx, sy);
        return picture * s;
    }
}
