using System.Numerics;

namespace Mirvane.Engine;

/// <summary>Builds common UI object trees in code (screens are built by code, not loaded).</summary>
public static class UIFactory
{
    public static Canvas CreateCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An empty UI object with a rect, under <paramref name="parent"/>.</summary>
    public static RectTransform CreateRect(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>A colour box filling the parent (a backdrop or panel).</summary>
    public static Image CreatePanel(Transform parent, string name, Color color)
    {
        var rt = CreateRect(parent, name).Stretch();
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    public static Image CreateImage(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, Texture2D? texture = null)
    {
        var rt = CreateRect(parent, name).Place(anchor, position, size, new Vector2(0.5f, 0.5f));
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        img.Texture = texture;
        return img;
    }

    public static Text CreateText(Transform parent, string name, string text, int fontSize, Vector2 anchor, Vector2 position, Vector2 size,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var rt = CreateRect(parent, name).Place(anchor, position, size, new Vector2(0.5f, 0.5f));
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Color = color ?? Color.White;
        return t;
    }

    /// <summary>A rounded button with a centred label child named "Text".</summary>
    public static Button CreateButton(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Action? onClick = null, int fontSize = 34)
    {
        var img = CreateImage(parent, name, anchor, position, size, color);
        img.CornerRadius = MathF.Min(size.X, size.Y) * 0.3f;
        var button = img.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        var text = CreateText(img.Transform, "Text", label, fontSize, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        text.GetComponent<RectTransform>()!.Stretch();
        text.FontStyle = FontStyle.Bold;
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// A scroll view: "Viewport" (clipped, takes the drag) holding "Content" anchored to the
    /// top-left; set the content's size to what it holds.
    /// </summary>
    public static ScrollRect CreateScrollView(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        Vector2 contentSize, bool vertical = true, bool horizontal = false)
    {
        var root = CreateRect(parent, name).Place(anchor, position, size, new Vector2(0.5f, 0.5f));
        var back = root.GameObject.AddComponent<Image>();
        back.Color = Color.Clear;
        var viewport = CreateRect(root.Transform, "Viewport").Stretch();
        viewport.GameObject.AddComponent<RectMask2D>();
        var content = CreateRect(viewport.Transform, "Content");
        content.AnchorMin = content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 1f);
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = contentSize;
        var scroll = root.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Vertical = vertical;
        scroll.Horizontal = horizontal;
        return scroll;
    }
}
