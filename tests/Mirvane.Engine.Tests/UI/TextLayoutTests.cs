/*
 * Checks how TextLayout breaks parsed runs into lines and adds up their size, with a measurer
 * whose widths can be worked out by hand. RichText.Parse makes the runs, Build lays them out, and
 * Lines turns the result back into strings to compare. The last test goes through the Text
 * component and its cached layout.
 */
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.UI;

public class TextLayoutTests
{
    /// <summary>Every character is as wide as the font size: easy to reason about.</summary>
    sealed class MonoMeasurer : ITextMeasurer
    {
        public float Measure(ReadOnlySpan<char> text, float size, bool bold) => text.Length * size;
    }

    /// <summary>
    /// A segment holds a run index and a range, not text, so a line is joined from pieces of its
    /// runs.
    /// </summary>
    static string[] Lines(TextLayout l, IReadOnlyList<TextRun> runs)
        => l.Lines.Select(line => string.Concat(line.Segments.Select(s => runs[s.Run].Text.Substring(s.Start, s.Length)))).ToArray();

    [Theory]
    [InlineData("hello world foo", 60f, new[] { "hello", "world", "foo" })]
    [InlineData("hello world foo", 120f, new[] { "hello world", "foo" })]
    [InlineData("hello world foo", 100f, new[] { "hello", "world foo" })]
    [InlineData("hello world foo", 0f, new[] { "hello world foo" })]
    [InlineData("ab\ncd", 100f, new[] { "ab", "cd" })]
    [InlineData("abcdefghij", 40f, new[] { "abcd", "efgh", "ij" })]
    [InlineData("", 40f, new[] { "" })]
    public void WrapsAtWordsAndLineBreaks(string text, float width, string[] expected)
    {
        // At size 10, "hello world" is 110 wide: it fits 120 but not 100, where "world foo" at 90
        // still fits.
        var runs = RichText.Parse(text, Color.White, 10f);
        var l = new TextLayout();
        l.Build(runs, width, true, 1f, new MonoMeasurer());
        Assert.Equal(expected, Lines(l, runs));
        // A width of 0 means no limit, so such lines are not checked.
        Assert.All(l.Lines, line => Assert.True(width <= 0f || line.Width <= width + 1e-3f));
    }

    [Fact]
    public void MixedSizesSetTheLineHeightAndWidth()
    {
        var runs = RichText.Parse("ab<size=20>cd</size>", Color.White, 10f);
        var l = new TextLayout();
        l.Build(runs, 0f, false, 1f, new MonoMeasurer());
        Assert.Single(l.Lines);
        Assert.Equal(2 * 10f + 2 * 20f, l.Width, 3);
        Assert.Equal(20f * TextLayout.LineHeightFactor, l.Height, 3);
    }

    [Fact]
    public void TextComponentCachesUntilTheTextChanges()
    {
        World.Reset();
        var t = new GameObject("T").AddComponent<Text>();
        t.Value = "one two";
        t.FontSize = 10;
        var m = new MonoMeasurer();
        var first = t.Layout(35f, m);
        Assert.Equal(2, first.Lines.Count);
        // "one two" is 70 wide and breaks at 35; "one" is 30 and fits, so a stale layout would
        // show two lines.
        t.Value = "one";
        Assert.Single(t.Layout(35f, m).Lines);
        Assert.Equal(30f, t.Layout(35f, m).Width, 3);
    }
}
