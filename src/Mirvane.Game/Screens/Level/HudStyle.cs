using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Screens.Level;

/// <summary>The small widget recipes the level's panels are built from (in the colours of <see cref="Palette"/>).</summary>
internal static class HudStyle
{
    /// <summary>Gem glyph used for diamonds.</summary>
    public const string Gem = "\u25C6";
    /// <summary>Play triangle used for the video buttons.</summary>
    public const string PlayGlyph = "\u25B6";

    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A label; texts that change often (numbers) get no markup parsing.</summary>
    public static Text Label(Transform parent, string name, string text, int size, Vector2 anchor, Vector2 position, Vector2 box,
        Color color, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter, bool markup = true)
    {
        var t = UIFactory.CreateText(parent, name, text, size, anchor, position, box, align, color);
        t.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.SupportRichText = markup;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A label that fits its box: one line, shrinking to <paramref name="min"/> before it overflows.</summary>
    public static Text FittedLabel(Transform parent, string name, string text, int size, int min, Vector2 anchor, Vector2 position, Vector2 box,
        Color color, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Label(parent, name, text, size, anchor, position, box, color, bold, align);
        t.BestFit = true;
        t.MinSize = min;
        t.MaxSize = size;
        t.HorizontalOverflow = HorizontalWrapMode.Wrap;
        return t;
    }

    /// <summary>A rounded button with a bold label and a soft shadow under it.</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Action onClick, int fontSize = TypeScale.Button, Color? labelColor = null)
    {
        var holder = UIFactory.CreateRect(parent, name).Place(anchor, position, size, Centre);
        var shadow = UIFactory.CreateImage(holder.Transform, "Shadow", Centre, new Vector2(0f, -5f), size + new Vector2(26f, 26f), new Color(0f, 0f, 0f, 0.35f));
        shadow.Texture = UIContext.Current.Sprites.Shadow;
        shadow.Type = ImageType.Sliced;
        shadow.Border = new Vector4(UISprites.ShadowBorder);
        shadow.BorderScale = MathF.Min(size.X, size.Y) * 0.5f / UISprites.ShadowBorder;
        shadow.RaycastTarget = false;
        var button = UIFactory.CreateButton(holder.Transform, "Button", label, Centre, Vector2.Zero, size, color, onClick, fontSize);
        var text = button.GetComponentInChildren<Text>()!;
        text.Color = labelColor ?? Palette.Ink;
        text.ShadowColor = new Color(0f, 0f, 0f, 0.25f);
        text.BestFit = true;
        text.MinSize = Math.Max(12, fontSize / 2);
        text.MaxSize = fontSize;
        text.GetComponent<RectTransform>()!.Stretch(12f, 2f, 12f, 2f);
        return button;
    }

    /// <summary>A flat text button (a quiet choice such as "No thanks").</summary>
    public static Button TextButton(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, int fontSize = TypeScale.Label)
    {
        var img = UIFactory.CreateImage(parent, name, anchor, position, size, new Color(1f, 1f, 1f, 0.001f));
        var button = img.GameObject.AddComponent<Engine.UI.Button>();
        button.TargetGraphic = img;
        button.OnClick.AddListener(onClick);
        var text = Label(img.Transform, "Text", label, fontSize, Centre, Vector2.Zero, size, Palette.Muted, true);
        text.GetComponent<RectTransform>()!.Stretch();
        return button;
    }

    /// <summary>A rounded card with a soft shadow, centred at <paramref name="position"/>.</summary>
    public static Image Card(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, float radius = 34f)
    {
        var holder = UIFactory.CreateRect(parent, name).Place(anchor, position, size, Centre);
        var shadow = UIFactory.CreateImage(holder.Transform, "Shadow", Centre, new Vector2(0f, -8f), size + new Vector2(60f, 60f), new Color(0f, 0f, 0f, 0.5f));
        shadow.Texture = UIContext.Current.Sprites.Shadow;
        shadow.Type = ImageType.Sliced;
        shadow.Border = new Vector4(UISprites.ShadowBorder);
        shadow.BorderScale = 1f;
        shadow.RaycastTarget = false;
        var card = UIFactory.CreateImage(holder.Transform, "Body", Centre, Vector2.Zero, size, color ?? Palette.Card);
        card.GetComponent<RectTransform>()!.Stretch();
        card.SetRounded(radius);
        return card;
    }

    /// <summary>A small rounded chip (a stat or a price tag) with its label.</summary>
    public static Text Chip(Transform parent, string name, string text, int size, Vector2 anchor, Vector2 position, Vector2 box, Color color)
    {
        var img = UIFactory.CreateImage(parent, name, anchor, position, box, Palette.Chip);
        img.SetRounded(box.Y / 2f);
        img.RaycastTarget = false;
        var label = Label(img.Transform, "Text", text, size, Centre, Vector2.Zero, box, color, true);
        label.GetComponent<RectTransform>()!.Stretch(10f, 0f, 10f, 0f);
        return label;
    }

    /// <summary>A full-screen layer that dims what is under it and takes every press over it.</summary>
    public static InputBlocker Backdrop(Transform parent, string name, float dim)
    {
        var b = UIFactory.CreateBlocker(parent, name, Palette.Scrim.WithAlpha(dim));
        return b;
    }

    /// <summary>The 540-wide design column, centred and full height, whatever the window's shape.</summary>
    public static RectTransform Column(Transform parent, string name)
    {
        var column = UIFactory.CreateRect(parent, name);
        column.AnchorMin = new Vector2(0.5f, 0f);
        column.AnchorMax = new Vector2(0.5f, 1f);
        column.SizeDelta = new Vector2(Canvas.DesignResolution.X, 0f);
        return column;
    }

    /// <summary>A picture from <see cref="HudSprites"/>, tinted.</summary>
    public static Image Picture(Transform parent, string name, Texture2D texture, Vector2 anchor, Vector2 position, Vector2 size, Color tint)
    {
        var img = UIFactory.CreateImage(parent, name, anchor, position, size, tint, texture);
        img.RaycastTarget = false;
        return img;
    }
}
