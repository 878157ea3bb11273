using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Screens.Shell;

/// <summary>
/// The small builders the shell's screens and popups are made of (in the colours of
/// <see cref="Palette"/>), all on the 540×960 design.
/// </summary>
internal static class ShellLook
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A rect filling its parent.</summary>
    public static RectTransform Fill(Transform parent, string name) => UIFactory.CreateRect(parent, name).Stretch();

    /// <summary>A rect of fixed size at <paramref name="position"/> from <paramref name="anchor"/> of its parent.</summary>
    public static RectTransform Box(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
        => UIFactory.CreateRect(parent, name).Place(anchor, position, size, Centre);

    /// <summary>A rounded colour box.</summary>
    public static Image Rounded(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius)
    {
        var img = UIFactory.CreateImage(parent, name, anchor, position, size, color);
        img.SetRounded(radius);
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A soft drop shadow behind a box of <paramref name="size"/>.</summary>
    public static Image Shadow(Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float alpha = 0.55f)
    {
        var img = UIFactory.CreateImage(parent, "Shadow", anchor, position + new Vector2(0f, -10f), size + new Vector2(70f, 70f),
            new Color(0f, 0f, 0f, alpha), UIContext.Current.Sprites.Shadow);
        img.Type = ImageType.Sliced;
        img.Border = new Vector4(UISprites.ShadowBorder);
        img.BorderScale = 0.9f;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A soft round glow (the shadow sprite tinted).</summary>
    public static Image Glow(Transform parent, string name, Vector2 anchor, Vector2 position, float size, Color color)
    {
        var img = UIFactory.CreateImage(parent, name, anchor, position, new Vector2(size, size), color, UIContext.Current.Sprites.Shadow);
        img.RaycastTarget = false;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, int size, Vector2 anchor, Vector2 position, Vector2 box,
        Color? color = null, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var t = UIFactory.CreateText(parent, name, text, size, anchor, position, box, align, color ?? Palette.Ink);
        if (bold) t.FontStyle = FontStyle.Bold;
        return t;
    }

    /// <summary>A label that shrinks to fit its box (long translations, long song names).</summary>
    public static Text FittedLabel(Transform parent, string name, string text, int size, Vector2 anchor, Vector2 position, Vector2 box,
        Color? color = null, bool bold = false, int minSize = 14)
    {
        var t = Label(parent, name, text, size, anchor, position, box, color, TextAnchor.MiddleCenter, bold);
        t.BestFit = true;
        t.Ellipsis = true;
        t.MaxSize = size;
        t.MinSize = Math.Min(minSize, size);
        return t;
    }

    /// <summary>A pill button with a bold label; <paramref name="labelColor"/> defaults to white.</summary>
    public static Button Pill(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        Action onClick, int fontSize = TypeScale.Button, Color? labelColor = null)
    {
        var b = UIFactory.CreateButton(parent, name, label, anchor, position, size, color, onClick, fontSize);
        ((Image)b.TargetGraphic!).SetRounded(size.Y / 2f);
        var text = b.GetComponentInChildren<Text>()!;
        text.Color = labelColor ?? Color.White;
        text.BestFit = true;
        text.Ellipsis = true;
        text.MaxSize = fontSize;
        text.MinSize = Math.Min(14, fontSize);
        text.ShadowColor = labelColor == null ? Palette.TextShadow : Color.Clear;
        text.GetComponent<RectTransform>()!.Stretch(16f, 0f, 16f, 0f);
        return b;
    }

    /// <summary>A round button showing one glyph (close, info, tips).</summary>
    public static Button RoundIcon(Transform parent, string name, string glyph, Vector2 anchor, Vector2 position, float size, Color color,
        Action onClick, Color? glyphColor = null)
    {
        var b = UIFactory.CreateButton(parent, name, glyph, anchor, position, new Vector2(size, size), color, onClick, (int)(size * 0.5f));
        var img = (Image)b.TargetGraphic!;
        img.Texture = UIContext.Current.Sprites.Disc;
        img.Type = ImageType.Simple;
        b.GetComponentInChildren<Text>()!.Color = glyphColor ?? Palette.Ink;
        return b;
    }

    /// <summary>A top-to-bottom gradient picture (2 pixels wide), made once per name.</summary>
    public static Texture2D Gradient(string name, Color top, Color bottom)
    {
        lock (gradients)
        {
            if (gradients.TryGetValue(name, out var hit)) return hit;
            const int h = 128;
            var t = new Texture2D(2, h) { Name = name };
            for (int y = 0; y < h; y++)
            {
                var c = Color.Lerp(top, bottom, y / (h - 1f));
                t.SetPixel(0, y, c);
                t.SetPixel(1, y, c);
            }
            t.Apply();
            gradients[name] = t;
            return t;
        }
    }

    static readonly Dictionary<string, Texture2D> gradients = new(StringComparer.Ordinal);

    /// <summary>A flat full-canvas layer (a tint or a gradient over the backdrop).</summary>
    public static Image Layer(Transform parent, string name, Color color, Texture2D? picture = null)
    {
        var img = UIFactory.CreatePanel(parent, name, color);
        img.Texture = picture;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>The 540-wide design column, centred and full height, whatever the window's shape.</summary>
    public static RectTransform Column(Transform parent, string name = "Column")
    {
        var column = UIFactory.CreateRect(parent, name);
        column.AnchorMin = new Vector2(0.5f, 0f);
        column.AnchorMax = new Vector2(0.5f, 1f);
        column.Pivot = Centre;
        column.AnchoredPosition = Vector2.Zero;
        column.SizeDelta = new Vector2(Canvas.DesignResolution.X, 0f);
        return column;
    }
}
