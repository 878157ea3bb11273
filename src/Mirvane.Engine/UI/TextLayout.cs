namespace Mirvane.Engine.UI;

/// <summary>Measures text for layout; the window supplies the real font, headless runs an estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of <paramref name="text"/> at a height of <paramref name="size"/> units.</summary>
    float Measure(ReadOnlySpan<char> text, float size, bool bold);
}

/// <summary>Without a font: an average glyph is a little over half as wide as it is tall.</summary>
public sealed class EstimateTextMeasurer : ITextMeasurer
{
    public static readonly EstimateTextMeasurer Instance = new();

    public float Measure(ReadOnlySpan<char> text, float size, bool bold)
    {
        float w = 0f;
        for (int i = 0; i < text.Length; i++) w += text[i] == ' ' ? 0.3f : char.IsUpper(text[i]) ? 0.68f : 0.55f;
        return w * size * (bold ? 1.06f : 1f);
    }
}

/// <summary>A piece of one run placed on a line.</summary>
public readonly record struct TextSegment(int Run, int Start, int Length, float X, float Width);

/// <summary>One laid-out line: its segments, width, height and the size of its tallest run.</summary>
public sealed class TextLine
{
    public readonly List<TextSegment> Segments = new();
    public float Width;
    public float MaxSize;
    public float Height;
    public float Y;
}

/// <summary>Lays styled runs into lines: word wrap at a width, explicit line breaks, alignment offsets.</summary>
public sealed class TextLayout
{
    /// <summary>Line height as a multiple of the tallest font size on the line.</summary>
    public const float LineHeightFactor = 1.15f;

    readonly List<TextLine> pool = new();
    IReadOnlyList<TextRun>? current;

    public List<TextLine> Lines { get; } = new();
    public float Width { get; private set; }
    public float Height { get; private set; }

    sealed class State
    {
        public ITextMeasurer Measurer = EstimateTextMeasurer.Instance;
    }

    /// <summary>How the current world measures text (the window host's font; an estimate without one).</summary>
    public static ITextMeasurer Measurer
    {
        get => World.Current.Local(static _ => new State()).Measurer;
        set => World.Current.Local(static _ => new State()).Measurer = value ?? EstimateTextMeasurer.Instance;
    }

    /// <summary>Lays out <paramref name="runs"/>; <paramref name="maxWidth"/> ≤ 0 or <paramref name="wrap"/> false keeps lines whole.</summary>
    public void Build(IReadOnlyList<TextRun> runs, float maxWidth, bool wrap, float lineSpacing, ITextMeasurer? measurer = null)
    {
        var m = measurer ?? Measurer;
        current = runs;
        foreach (var l in Lines) pool.Add(l);
        Lines.Clear();
        bool doWrap = wrap && maxWidth > 0f;
        var line = NewLine();
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var s = run.Text;
            int i = 0;
            while (i < s.Length)
            {
                char ch = s[i];
                if (ch == '\n')
                {
                    line.MaxSize = MathF.Max(line.MaxSize, run.Size);
                    EndLine(line);
                    line = NewLine();
                    i++;
                    continue;
                }
                if (ch == '\r') { i++; continue; }
                int end = i;
                if (ch == ' ') while (end < s.Length && s[end] == ' ') end++;
                else while (end < s.Length && s[end] != ' ' && s[end] != '\n') end++;
                var token = s.AsSpan(i, end - i);
                float w = m.Measure(token, run.Size, run.Bold);
                if (ch == ' ')
                {
                    // Spaces at the start of a wrapped line are dropped.
                    if (!(doWrap && line.Segments.Count == 0 && Lines.Count > 0 && LastEndedByWrap))
                        Append(line, r, i, end - i, w, run.Size);
                    i = end;
                    continue;
                }
                if (doWrap && line.Width + w > maxWidth && line.Width > 0f)
                {
                    EndLine(line, byWrap: true);
                    line = NewLine();
                }
                if (doWrap && w > maxWidth)
                {
                    // A word longer than the line breaks between letters.
                    int k = i;
                    while (k < end)
                    {
                        int n = 1;
                        while (k + n < end && line.Width + m.Measure(s.AsSpan(k, n + 1), run.Size, run.Bold) <= maxWidth) n++;
                        float pw = m.Measure(s.AsSpan(k, n), run.Size, run.Bold);
                        if (line.Width > 0f && line.Width + pw > maxWidth)
                        {
                            EndLine(line, byWrap: true);
                            line = NewLine();
                            continue;
                        }
                        Append(line, r, k, n, pw, run.Size);
                        k += n;
                        if (k < end) { EndLine(line, byWrap: true); line = NewLine(); }
                    }
                }
                else
                {
                    Append(line, r, i, end - i, w, run.Size);
                }
                i = end;
            }
        }
        if (line.MaxSize == 0f && runs.Count > 0) line.MaxSize = runs[^1].Size;
        EndLine(line);
        float y = 0f, width = 0f;
        foreach (var l in Lines)
        {
            l.Height = l.MaxSize * LineHeightFactor * lineSpacing;
            l.Y = y;
            y += l.Height;
            width = MathF.Max(width, l.Width);
        }
        Width = width;
        Height = y;
        current = null;
    }

    bool LastEndedByWrap { get; set; }

    TextLine NewLine()
    {
        TextLine l;
        if (pool.Count > 0) { l = pool[^1]; pool.RemoveAt(pool.Count - 1); }
        else l = new TextLine();
        l.Segments.Clear();
        l.Width = 0f;
        l.MaxSize = 0f;
        return l;
    }

    static void Append(TextLine line, int run, int start, int length, float width, float size)
    {
        line.Segments.Add(new TextSegment(run, start, length, line.Width, width));
        line.Width += width;
        line.MaxSize = MathF.Max(line.MaxSize, size);
    }

    void EndLine(TextLine line, bool byWrap = false)
    {
        if (byWrap)
        {
            // Trailing spaces do not count toward a wrapped line's width (alignment).
            while (line.Segments.Count > 0 && IsSpaceSegment(line.Segments[^1]))
            {
                line.Width -= line.Segments[^1].Width;
                line.Segments.RemoveAt(line.Segments.Count - 1);
            }
        }
        LastEndedByWrap = byWrap;
        Lines.Add(line);
    }

    bool IsSpaceSegment(TextSegment s) => current != null && current[s.Run].Text.AsSpan(s.Start, s.Length).IsWhiteSpace();

    /// <summary>Horizontal offset of a line inside a box for the alignment column (0 left, 1 centre, 2 right).</summary>
    public static float AlignX(float lineWidth, float boxWidth, int column)
        => column == 0 ? 0f : column == 1 ? (boxWidth - lineWidth) / 2f : boxWidth - lineWidth;

    public static int Column(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0,
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 1,
        _ => 2,
    };

    public static int Row(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0,
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 1,
        _ => 2,
    };
}
