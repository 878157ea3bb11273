using System.Numerics;

namespace Mirvane.Engine.UI;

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
    bool bestFit;
    int minSize = 10, maxSize = 40;
    readonly TextLayout oneLine = new();
    ITextMeasurer? oneLineMeasurer;
    bool oneLineDirty = true;
    readonly List<TextRun> fitRuns = new();
    readonly TextLayout fitLayout = new();
    Vector2 fitBox = new(-1f, -1f);
    ITextMeasurer? fitMeasurer;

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

    /// <summary>Shrinks (or grows) the text, markup sizes alike, to the largest size from
    /// <see cref="MinSize"/> to <see cref="MaxSize"/> at which it fits its box without breaking a word.</summary>
    public bool BestFit { get => bestFit; set { if (bestFit != value) { bestFit = value; dirty = true; } } }
    public int MinSize { get => minSize; set { if (minSize != value) { minSize = Math.Max(1, value); dirty = true; } } }
    public int MaxSize { get => maxSize; set { if (maxSize != value) { maxSize = Math.Max(1, value); dirty = true; } } }

    /// <summary>Under best fit, a text that does not fit even at <see cref="MinSize"/> is cut short with "…" instead of running out of its box.</summary>
    public bool Ellipsis { get => ellipsis; set { if (ellipsis != value) { ellipsis = value; dirty = true; } } }
    bool ellipsis;

    /// <summary>True when the text was last laid out cut short (see <see cref="Ellipsis"/>).</summary>
    public bool IsCutShort { get; private set; }

    /// <summary>The base size the text was last drawn at (<see cref="FontSize"/> unless best fit changed it).</summary>
    public int FontSizeUsed { get; private set; }

    /// <summary>Drop shadow colour (clear = none) and offset in canvas units (x right, y up).</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(2f, -2f);

    /// <summary>Width the text needs on one line, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            var m = TextLayout.Measurer;
            if (dirty) Reparse();
            if (oneLineDirty || oneLineMeasurer != m)
            {
                oneLine.Build(runs, 0f, false, lineSpacing, m);
                oneLineMeasurer = m;
                oneLineDirty = false;
            }
            return oneLine.Width;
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

    /// <summary>
    /// Lines for a box, with best fit applied when it is on; <paramref name="drawRuns"/> are the
    /// runs those lines index (scaled copies under best fit).
    /// </summary>
    public TextLayout LayoutIn(Vector2 box, ITextMeasurer? measurer, out IReadOnlyList<TextRun> drawRuns)
    {
        var m = measurer ?? TextLayout.Measurer;
        if (!bestFit)
        {
            FontSizeUsed = fontSize;
            drawRuns = Runs();
            return Layout(box.X, m);
        }
        if (dirty) Reparse();
        drawRuns = fitRuns;
        if (fitBox == box && fitMeasurer == m) return fitLayout;
        fitBox = box;
        fitMeasurer = m;
        int lo = Math.Min(minSize, maxSize), hi = Math.Max(minSize, maxSize), best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (FitsAt(mid, box, m)) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        IsCutShort = false;
        if (ellipsis && !FitsAt(best, box, m)) CutShort(best, box, m);
        else ScaleRuns(best);
        fitLayout.Build(fitRuns, box.X, wrapMode == HorizontalWrapMode.Wrap, lineSpacing, m);
        FontSizeUsed = best;
        return fitLayout;
    }

    /// <summary>Keeps as many characters as fit with "…" after them (fitRuns holds the result).</summary>
    void CutShort(int size, Vector2 box, ITextMeasurer m)
    {
        int total = 0;
        foreach (var r in runs) total += r.Text.Length;
        int lo = 0, hi = total - 1, keep = 0;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            TrimRuns(size, mid);
            if (Fits(box, m)) { keep = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        TrimRuns(size, keep);
        IsCutShort = true;
    }

    void TrimRuns(int size, int keep)
    {
        ScaleRuns(size);
        int left = keep;
        for (int i = 0; i < fitRuns.Count; i++)
        {
            var t = fitRuns[i].Text;
            if (left >= t.Length) { left -= t.Length; continue; }
            fitRuns[i] = fitRuns[i] with { Text = t[..left].TrimEnd() + "\u2026" };
            fitRuns.RemoveRange(i + 1, fitRuns.Count - i - 1);
            return;
        }
    }

    bool FitsAt(int size, Vector2 box, ITextMeasurer m)
    {
        ScaleRuns(size);
        return Fits(box, m);
    }

    /// <summary>Whether fitRuns fit the box: no word split between letters, within the height and, unwrapped, the width.</summary>
    bool Fits(Vector2 box, ITextMeasurer m)
    {
        bool wrap = wrapMode == HorizontalWrapMode.Wrap;
        if (wrap)
        {
            // A word wider than the box would be split between letters: too big.
            for (int r = 0; r < fitRuns.Count; r++)
            {
                var s = fitRuns[r].Text;
                int i = 0;
                while (i < s.Length)
                {
                    while (i < s.Length && (s[i] == ' ' || s[i] == '\n')) i++;
                    int end = i;
                    while (end < s.Length && s[end] != ' ' && s[end] != '\n') end++;
                    if (end > i && m.Measure(s.AsSpan(i, end - i), fitRuns[r].Size, fitRuns[r].Bold) > box.X + 0.01f) return false;
                    i = end;
                }
            }
        }
        fitLayout.Build(fitRuns, box.X, wrap, lineSpacing, m);
        return fitLayout.Height <= box.Y + 0.01f && (wrap || fitLayout.Width <= box.X + 0.01f);
    }

    void ScaleRuns(int size)
    {
        fitRuns.Clear();
        float k = size / (float)fontSize;
        for (int i = 0; i < runs.Count; i++) fitRuns.Add(runs[i] with { Size = runs[i].Size * k });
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
        oneLineDirty = true;
        fitBox = new Vector2(-1f, -1f);
    }
}
