using System.Numerics;

namespace Mirvane.Engine.UI;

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

    /// <summary>
    /// A canvas for a screen or popup laid out on the 540×960 design: the whole design fits
    /// the window, and the spare room of a wider or taller window is extra canvas on that side.
    /// </summary>
    public static Canvas CreateScreenCanvas(string name, int sortOrder = 0)
    {
        var c = CreateCanvas(name, sortOrder);
        c.ReferenceResolution = Canvas.DesignResolution;
        c.MatchMode = ScreenMatchMode.Expand;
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
        img.SetRounded(MathF.Min(size.X, size.Y) * 0.3f);
        var button = img.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        var text = CreateText(img.Transform, "Text", label, fontSize, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        text.GetComponent<RectTransform>()!.Stretch();
        text.FontStyle = FontStyle.Bold;
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// An on/off switch: a rounded track, its lit copy in <paramref name="onColor"/> (faded in
    /// while on) and a white knob that slides to the right end while on.
    /// </summary>
    public static Toggle CreateSwitch(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color onColor, bool on = false)
    {
        var track = CreateImage(parent, name, anchor, position, size, new Color(0f, 0f, 0f, 0.4f));
        track.SetRounded(size.Y / 2f);
        var lit = CreateImage(track.Transform, "On", new Vector2(0.5f, 0.5f), Vector2.Zero, size, onColor);
        lit.SetRounded(size.Y / 2f);
        lit.RaycastTarget = false;
        float knobSize = size.Y - 8f;
        var knob = CreateImage(track.Transform, "Knob", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(knobSize, knobSize), Color.White,
            UIContext.Current.Sprites.Disc);
        knob.RaycastTarget = false;
        var toggle = track.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = track;
        toggle.Graphic = lit;
        toggle.Knob = knob.GetComponent<RectTransform>();
        toggle.KnobTravel = size.X - size.Y;
        toggle.SetIsOnWithoutNotify(on);
        return toggle;
    }

    /// <summary>A square check box: a rounded outline and a filled check mark shown while on.</summary>
    public static Toggle CreateCheckbox(Transform parent, string name, Vector2 anchor, Vector2 position, float size, Color color, bool on = false)
    {
        var box = CreateImage(parent, name, anchor, position, new Vector2(size, size), Color.White);
        box.Texture = UIContext.Current.Sprites.RoundedOutline;
        box.Type = ImageType.Sliced;
        box.Border = new Vector4(UISprites.CornerPixels);
        box.BorderScale = size * 0.25f / UISprites.CornerPixels;
        var fill = CreateImage(box.Transform, "Checked", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size), color);
        fill.SetRounded(size * 0.25f);
        fill.RaycastTarget = false;
        var mark = CreateText(fill.Transform, "Mark", "\u2713", (int)(size * 0.8f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        mark.FontStyle = FontStyle.Bold;
        var toggle = box.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Graphic = fill;
        toggle.SetIsOnWithoutNotify(on);
        return toggle;
    }

    /// <summary>
    /// An input-blocking layer over the whole parent, dimmed by <paramref name="dim"/>: nothing
    /// drawn before it takes the pointer or the keyboard focus (a popup's backdrop).
    /// </summary>
    public static InputBlocker CreateBlocker(Transform parent, string name, Color dim)
    {
        var rt = CreateRect(parent, name).Stretch();
        var blocker = rt.GameObject.AddComponent<InputBlocker>();
        blocker.Color = dim;
        return blocker;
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
