/*
 * Checks the font size that Text picks when best fit is on. Make builds a text with a nominal size
 * of 40 and a range of allowed sizes; LayoutIn then lays it out in a box, returns the runs and
 * leaves the chosen size in FontSizeUsed. The main test proves a size to be the largest by laying
 * the same text out again one size up.
 */
using System.Numerics;
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.UI;

/// <summary>Best fit with the headless measurer (glyphs about 0.55 of the size wide).</summary>
public class BestFitTests
{
    static Text Make(string value, bool wrap, int min = 8, int max = 40)
    {
        // Resets the shared world, so whatever is needed from an earlier text must be read before
        // Make is called again.
        World.Reset();
        var t = new GameObject("T").AddComponent<Text>();
        t.Value = value;
        t.FontSize = 40;
        t.HorizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        t.BestFit = true;
        t.MinSize = min;
        t.MaxSize = max;
        return t;
    }

    public static TheoryData<string, bool, float, float> Boxes => new()
    {
        { "PERFECT", false, 400f, 60f },
        { "Internet connection is required to play this game.", true, 200f, 90f },
        { "Unduhan gagal. Periksa koneksi internet lalu coba lagi.", true, 300f, 60f },
        { "one\ntwo\nthree", false, 300f, 100f },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void TheChosenSizeIsTheLargestThatFitsWithoutSplittingAWord(string value, bool wrap, float w, float h)
    {
        var t = Make(value, wrap);
        var m = EstimateTextMeasurer.Instance;
        var layout = t.LayoutIn(new Vector2(w, h), m, out var runs);
        int used = t.FontSizeUsed;
        Assert.InRange(used, 8, 40);
        Assert.True(layout.Height <= h + 0.01f, $"height {layout.Height} in {h}");
        Assert.True(layout.Width <= w + 0.01f, $"width {layout.Width} in {w}");
        Assert.All(runs, r => Assert.Equal(used, r.Size, 3));
        // No word was broken between letters: every line ends at a word boundary.
        var words = value.Split(' ', '\n').Where(s => s.Length > 0).ToHashSet();
        foreach (var line in layout.Lines)
            foreach (var seg in line.Segments)
            {
                var piece = runs[seg.Run].Text.Substring(seg.Start, seg.Length).Trim();
                // Each piece must equal a whole word, so half a word fails here, and so would two
                // words in one segment.
                if (piece.Length > 0) Assert.Contains(piece, words);
            }
        // 40 is the maximum allowed, so at that size there is nothing larger to try.
        if (used < 40)
        {
            // One size larger must not fit: too tall, too wide, or a word wider than the box.
            var bigger = Make(value, wrap, used + 1, used + 1);
            // Minimum and maximum are both used + 1, which leaves best fit no other size to
            // choose.
            var l2 = bigger.LayoutIn(new Vector2(w, h), m, out _);
            // When wrapping, an overlong word may be split and the layout still stay inside the
            // box, so the word's own width is measured as well.
            float widestWord = words.Max(word => m.Measure(word, used + 1, false));
            Assert.True(l2.Height > h + 0.01f || l2.Width > w + 0.01f || (wrap && widestWord > w + 0.01f), $"size {used + 1} would fit as well");
        }
    }

    [Fact]
    public void MarkupSizesShrinkInProportionAndTheMinimumIsAFloor()
    {
        var t = Make("Beat it by <size=80>120</size> points", wrap: false, min: 12);
        t.LayoutIn(new Vector2(100f, 30f), EstimateTextMeasurer.Instance, out var runs);
        // The box is too small even for size 12, so the minimum is used and the text overflows.
        // The scale is 12 / 40 = 0.3, which takes the marked-up 80 to 24.
        Assert.Equal(12, t.FontSizeUsed);
        Assert.Equal(24f, runs.First(r => r.Text == "120").Size, 3);
        Assert.Equal(12f, runs.First(r => r.Text.StartsWith("Beat")).Size, 3);
    }

    [Fact]
    public void WithoutBestFitTheSizeStaysAndTheRunsAreTheParsedOnes()
    {
        var t = Make("PERFECT", false);
        t.BestFit = false;
        t.LayoutIn(new Vector2(20f, 10f), EstimateTextMeasurer.Instance, out var runs);
        Assert.Equal(40, t.FontSizeUsed);
        // The same list object is expected, not an equal copy.
        Assert.Same(t.Runs(), runs);
    }
}
