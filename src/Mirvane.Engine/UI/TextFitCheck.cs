using System.Numerics;
using System.Text;

namespace Mirvane.Engine.UI;

/// <summary>One shown label that does not fit: what is wrong with it, in words.</summary>
public readonly record struct TextProblem(string Path, string Text, string Problem)
{
    public override string ToString() => $"{Path} \"{Text}\": {Problem}";
}

/// <summary>
/// Finds the shown labels a player would see cut or jumbled: a label wider or taller than its
/// box (after best fit), a word split between letters, ink off the canvas, two labels of the
/// same layer drawn over each other. Lays out every canvas as the next frame draws it; what a
/// mask hides (rows scrolled away) counts only as far as it shows, and labels under a popup's
/// backdrop are compared only with each other.
/// </summary>
public static class TextFitCheck
{
    /// <summary>Canvas units a label may stray before it counts (rounding of the font's advances).</summary>
    public const float Tolerance = 1f;

    /// <summary>Overlap, in canvas units both ways, below which two labels only touch.</summary>
    public const float OverlapAllowance = 2f;

    readonly record struct Ink(Rect Box, GameObject Obj, Text Text, int Layer);

    public static List<TextProblem> Find(ITextMeasurer measurer) => Find(measurer, out _);

    /// <param name="labels">How many shown labels were looked at.</param>
    public static List<TextProblem> Find(ITextMeasurer measurer, out int labels)
    {
        labels = 0;
        var problems = new List<TextProblem>();
        var shown = new List<Ink>();
        var entries = EventSystem.Layout(force: true);
        int layer = 0;
        foreach (var entry in entries)
        {
            var canvasSize = entry.Canvas.Size;
            var canvasBox = new Rect(0f, 0f, canvasSize.X, canvasSize.Y);
            layer++;
            foreach (var n in entry.Nodes)
            {
                if (n.Alpha <= 0.01f) continue;
                foreach (var c in n.Obj.components)
                {
                    if (c is InputBlocker { Enabled: true } && n.Blocks) layer++;
                    if (c is not Text { Enabled: true } t || t.Value.Trim().Length == 0 || t.DrawColor(n.Alpha).a <= 0.01f) continue;
                    var ink = InkBox(t, n, measurer, out var overflow);
                    var visible = n.Clipped ? Rect.Intersect(ink, n.Clip) : ink;
                    if (visible.width <= 0.5f || visible.height <= 0.5f) continue;
                    labels++;
                    string path = PathOf(n.Obj.Transform);
                    if (overflow != null) problems.Add(new TextProblem(path, t.Value, overflow));
                    if (!Inside(visible, canvasBox)) problems.Add(new TextProblem(path, t.Value, $"ink {Show(visible)} leaves the canvas {Show(canvasBox)}"));
                    var mine = new Ink(Core(visible, t, n), n.Obj, t, layer);
                    foreach (var other in shown)
                        if (other.Layer == layer && Overlaps(other.Box, mine.Box) && !Related(other.Obj.Transform, n.Obj.Transform) && !SameInk(other, mine))
                            problems.Add(new TextProblem(path, t.Value, $"drawn over {PathOf(other.Obj.Transform)} \"{other.Text.Value}\""));
                    shown.Add(mine);
                }
            }
        }
        return problems;
    }

    /// <summary>The rectangle the label's lines cover, in canvas units; <paramref name="overflow"/> says how it exceeds its box.</summary>
    static Rect InkBox(Text t, in UINode n, ITextMeasurer measurer, out string? overflow)
    {
        overflow = null;
        var size = n.Size;
        var layout = t.LayoutIn(size, measurer, out var runs);
        int column = TextLayout.Column(t.Alignment), row = TextLayout.Row(t.Alignment);
        float height = layout.Height;
        // The leading under the last line is room, not ink.
        if (layout.Lines.Count > 0) height -= layout.Lines[^1].MaxSize * (TextLayout.LineHeightFactor - 1f);
        float top = row == 0 ? 0f : row == 1 ? (size.Y - height) / 2f : size.Y - height;
        float x0 = float.MaxValue, x1 = float.MinValue;
        foreach (var line in layout.Lines)
        {
            float w = InkWidth(line, runs, measurer);
            float x = TextLayout.AlignX(line.Width, size.X, column);
            x0 = MathF.Min(x0, x);
            x1 = MathF.Max(x1, x + w);
        }
        if (x0 > x1) { x0 = 0f; x1 = 0f; }
        if (x1 - x0 > size.X + Tolerance) overflow = $"needs {x1 - x0:0} units across, its box has {size.X:0}";
        if (t.VerticalOverflow == VerticalWrapMode.Truncate) height = MathF.Min(height, size.Y);
        else if (height > size.Y + Tolerance) overflow = $"needs {height:0} units of height, its box has {size.Y:0}";
        if (t.HorizontalOverflow == HorizontalWrapMode.Wrap && SplitWord(runs, size.X, measurer) is { } word)
            overflow = $"the word \"{word}\" is wider than its box ({size.X:0}) and breaks between letters";
        // Local space of the rect: pivot origin, y up; the lines run down from its top edge.
        var r = n.LocalRect;
        var a = Vector2.Transform(new Vector2(r.xMin + x0, r.yMax - top), n.ToCanvas);
        var b = Vector2.Transform(new Vector2(r.xMin + x1, r.yMax - top - height), n.ToCanvas);
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>
    /// The part of a label's box its letters fill: a line is as tall as its font size, but capitals
    /// and digits leave about an eighth of it empty above and below, where a neighbour may sit.
    /// </summary>
    static Rect Core(Rect box, Text t, in UINode n)
    {
        float scale = MathF.Abs(n.ToCanvas.M22) > 0f ? MathF.Abs(n.ToCanvas.M22) : 1f;
        float inset = MathF.Min(box.height / 4f, 0.125f * t.FontSizeUsed * scale);
        return Rect.MinMax(box.xMin, box.yMin + inset, box.xMax, box.yMax - inset);
    }

    /// <summary>A line's width without the spaces at its end, which draw nothing.</summary>
    static float InkWidth(TextLine line, IReadOnlyList<TextRun> runs, ITextMeasurer measurer)
    {
        float w = line.Width;
        for (int s = line.Segments.Count - 1; s >= 0; s--)
        {
            var seg = line.Segments[s];
            var text = runs[seg.Run].Text.AsSpan(seg.Start, seg.Length);
            if (!text.IsWhiteSpace()) break;
            w -= seg.Width;
        }
        return MathF.Max(0f, w);
    }

    static string? SplitWord(IReadOnlyList<TextRun> runs, float width, ITextMeasurer m)
    {
        foreach (var run in runs)
            foreach (var word in run.Text.Split(' ', '\n'))
                if (word.Length > 0 && m.Measure(word, run.Size, run.Bold) > width + Tolerance) return word;
        return null;
    }

    /// <summary>Units a copy of a label may be shifted by and still count as its shadow.</summary>
    public const float ShadowShift = 8f;

    /// <summary>The same text over itself (a copy drawn as a shadow or an outline, a few units off) is one label to the eye.</summary>
    static bool SameInk(in Ink a, in Ink b)
        => a.Text.Value == b.Text.Value && MathF.Abs(a.Box.xMin - b.Box.xMin) <= ShadowShift && MathF.Abs(a.Box.yMin - b.Box.yMin) <= ShadowShift
            && MathF.Abs(a.Box.width - b.Box.width) <= OverlapAllowance && MathF.Abs(a.Box.height - b.Box.height) <= OverlapAllowance;

    static bool Inside(Rect inner, Rect outer)
        => inner.xMin >= outer.xMin - Tolerance && inner.yMin >= outer.yMin - Tolerance && inner.xMax <= outer.xMax + Tolerance && inner.yMax <= outer.yMax + Tolerance;

    static bool Overlaps(Rect a, Rect b)
        => MathF.Min(a.xMax, b.xMax) - MathF.Max(a.xMin, b.xMin) > OverlapAllowance && MathF.Min(a.yMax, b.yMax) - MathF.Max(a.yMin, b.yMin) > OverlapAllowance;

    static bool Related(Transform a, Transform b)
    {
        for (var t = a.Parent; t != null; t = t.Parent) if (t == b) return true;
        for (var t = b.Parent; t != null; t = t.Parent) if (t == a) return true;
        return false;
    }

    static string Show(Rect r) => FormattableString.Invariant($"({r.xMin:0},{r.yMin:0})-({r.xMax:0},{r.yMax:0})");

    static string PathOf(Transform t)
    {
        var sb = new StringBuilder(t.GameObject.Name);
        for (var p = t.Parent; p != null; p = p.Parent) sb.Insert(0, p.GameObject.Name + "/");
        return sb.ToString();
    }
}
