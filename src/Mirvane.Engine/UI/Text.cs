using System.Numerics;

namespace Mirvane.Engine;

public enum FontStyle { Normal, Bold }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A label on a canvas: size in canvas units, alignment in its rectangle, word wrap, colour
/// and the colour/size markup. The layout is kept until something it depends on changes.
/// </summary>
public sealed class Text : Graphic
{
    string text = "";
    readonly List<TextRun> runs = new();
    readonly TextLayout layout = new();
    bool dirty = true;
    float laidWidth = -1f;
    ITextMeasurer? laidMeasurer;
    int fontSize = 32;
    FontStyle fontStyle;
    bool richText = true;
    float lineSpacing = 1f;
    HorizontalWrapMode wrapMode;

    public Text() => RaycastTarget = false;

    public string Value
    {
        get => text;
        set { if (text != (value ?? "")) { text = value ?? ""; dirty = true; } }
    }

    /// <summary>Line height of the base text in canvas units.</summary>
    public int FontSize { get => fontSize; set { if (fontSize != value) { fontSize = Math.Max(1, value); dirty = true; } } }
    public FontStyle FontStyle { get => fontStyle; set { if (fontStyle != value) { fontStyle = value; dirty = true; } } }
    public bool SupportRichText { get => richText; set { if (richText != value) { richText = value; dirty = true; } } }
    public float LineSpacing { get => lineSpacing; set { if (lineSpacing != value) { lineSpacing = value; dirty = true; } } }
    public HorizontalWrapMode HorizontalOverflow { get => wrapMode; set { if (wrapMode != value) { wrapMode = value; dirty = true; } } }
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Overflow;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Drop shadow colour (clear = none) and offset in canvas units (x right, y up).</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(2f, -2f);

    /// <summary>Width the text needs on one line, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            var l = new TextLayout();
            l.Build(Runs(), 0f, false, lineSpacing);
            return l.Width;
        }
    }

    /// <summary>Height the text needs at its current width.</summary>
    public float PreferredHeight => Layout(Transform.GameObject.GetComponent<RectTransform>()?.Width ?? 0f).Height;

    /// <summary>The styled runs of the current text (markup applied; runs without a markup colour draw in <see cref="Graphic.Color"/>).</summary>
    public IReadOnlyList<TextRun> Runs()
    {
        if (dirty) Reparse();
        return runs;
    }

    /// <summary>Lines for a box width; cached until the text, style, width or measurer changes.</summary>
    public TextLayout Layout(float width, ITextMeasurer? measurer = null)
    {
        var m = measurer ?? TextLayout.Measurer;
        if (dirty) Reparse();
        if (laidWidth != width || laidMeasurer != m)
        {
            layout.Build(runs, width, wrapMode == HorizontalWrapMode.Wrap, lineSpacing, m);
            laidWidth = width;
            laidMeasurer = m;
        }
        return layout;
    }

    void Reparse()
    {
        bool bold = fontStyle == FontStyle.Bold;
        if (richText) RichText.Parse(text, Color.White, fontSize, bold, runs);
        else
        {
            runs.Clear();
            if (text.Length > 0) runs.Add(new TextRun(text, Color.White, fontSize, bold));
        }
        dirty = false;
        laidWidth = -1f;
    }
}
