using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Screens.Shell;

namespace Mirvane.Game.Screens.Home;

/// <summary>The small widget recipes the home screens are built from (in the colours of <see cref="Palette"/>).</summary>
internal static class HomeStyle
{
    /// <summary>Gem glyph of the diamonds.</summary>
    public const string Gem = "\u25C6";

    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>A rect of fixed size at <paramref name="position"/> from <paramref name="anchor"/> of its parent (centred pivot).</summary>
    public static RectTransform Box(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
        => UIFactory.CreateRect(parent, name).Place(anchor, position, size, Centre);

    /// <summary>A rect filling its parent, inset by the margins.</summary>
    public static RectTransform Fill(Transform parent, string name, float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
        => UIFactory.CreateRect(parent, name).Stretch(left, bottom, right, top);

    /// <summary>A rounded colour box that lets the pointer through.</summary>
    public static Image Rounded(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius)
    {
        var img = UIFactory.CreateImage(parent, name, anchor, position, size, color);
        img.SetRounded(radius);
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A soft drop shadow under a box of <paramref name="size"/>.</summary>
    public static Image Shadow(Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float alpha = 0.5f, string name = "Shadow")
    {
        var img = UIFactory.CreateImage(parent, name, anchor, position + new Vector2(0f, -6f), size + new Vector2(34f, 34f),
            new Color(0f, 0f, 0f, alpha), UIContext.Current.Sprites.Shadow);
        img.Type = ImageType.Sliced;
        img.Border = new Vector4(UISprites.ShadowBorder);
        img.BorderScale = MathF.Min(0.9f, MathF.Min(size.X, size.Y) * 0.5f / UISprites.ShadowBorder + 0.3f);
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A label; texts that change often (numbers) can skip markup parsing.</summary>
    public static Text Label(Transform parent, string name, string text, int size, Vector2 anchor, Vector2 position, Vector2 box,
        Color? color = null, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter, bool markup = true)
    {
        var t = UIFactory.CreateText(parent, name, text, size, anchor, position, box, align, color ?? Palette.Ink);
        t.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.SupportRichText = markup;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A one-line label that shrinks to <paramref name="min"/> before it overflows (long names and translations).</summary>
    public static Text Fitted(Transform parent, string name, string text, int size, int min, Vector2 anchor, Vector2 position, Vector2 box,
        Color? color = null, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Label(parent, name, text, size, anchor, position, box, color, bold, align);
        t.BestFit = true;
        // A text too long even at the smallest size is cut short with "…" rather than run out of its box.
        t.Ellipsis = true;
        t.MinSize = Math.Min(min, size);
        t.MaxSize = size;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    /// <summary>A fitted label showing the text of a language key, relabelled on language changes.</summary>
    public static Text Localized(Transform parent, string name, string key, int size, Vector2 anchor, Vector2 position, Vector2 box,
        Color? color = null, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter, int min = 12)
    {
        var t = Fitted(parent, name, key, size, min, anchor, position, box, color, bold, align);
        LocalizedText.Attach(t, key);
        return t;
    }

    /// <summary>A tinted icon picture.</summary>
    public static Image Icon(Transform parent, string name, Texture2D texture, Vector2 anchor, Vector2 position, float size, Color? color = null)
    {
        var img = UIFactory.CreateImage(parent, name, anchor, position, new Vector2(size, size), color ?? Palette.Ink, texture);
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>
    /// A rounded button with a soft shadow; its label (a language key when <paramref name="labelKey"/>
    /// is set) is the child "Text". <paramref name="pressSound"/> false for handlers that click themselves.
    /// </summary>
    public static Button Button(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, Action onClick,
        string? labelKey = null, string? label = null, int fontSize = TypeScale.Button, Color? labelColor = null, bool pressSound = true, bool shadow = true)
    {
        var holder = UIFactory.CreateRect(parent, name).Place(anchor, position, size, Centre);
        if (shadow) Shadow(holder.Transform, Centre, Vector2.Zero, size, 0.35f);
        var face = UIFactory.CreateImage(holder.Transform, "Face", Centre, Vector2.Zero, size, color);
        face.SetRounded(MathF.Min(size.X, size.Y) * 0.32f);
        face.GetComponent<RectTransform>()!.Stretch();
        var button = holder.GameObject.AddComponent<Engine.UI.Button>();
        button.TargetGraphic = face;
        button.PlaysPressSound = pressSound;
        button.OnClick.AddListener(onClick);
        if (labelKey != null || label != null)
        {
            var text = Fitted(holder.Transform, "Text", label ?? labelKey!, fontSize, 12, Centre, Vector2.Zero, size - new Vector2(20f, 6f),
                labelColor ?? Color.White, bold: true);
            text.ShadowColor = new Color(0f, 0f, 0f, 0.22f);
            if (labelKey != null) LocalizedText.Attach(text, labelKey);
        }
        return button;
    }

    /// <summary>A flat, see-through button over a region (a row, an icon) without a look of its own.</summary>
    public static Button HitArea(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, bool pressSound = true)
    {
        var img = UIFactory.CreateImage(parent, name, anchor, position, size, Color.Clear);
        var button = img.GameObject.AddComponent<Engine.UI.Button>();
        button.TargetGraphic = img;
        button.NormalColor = Color.White;
        button.PlaysPressSound = pressSound;
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A vertical gradient picture (top colour, bottom colour) for backdrops.</summary>
    public static Texture2D Gradient(Color top, Color bottom, int height = 64)
    {
        var t = new Texture2D(1, height) { Name = "home-gradient" };
        for (int y = 0; y < height; y++) t.SetPixel(0, y, Color.Lerp(top, bottom, y / (float)(height - 1)));
        t.Apply();
        return t;
    }
}
