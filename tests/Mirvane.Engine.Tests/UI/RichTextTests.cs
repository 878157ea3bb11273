/*
 * Covers how RichText.Parse splits markup into styled runs and how RichText.Strip leaves the
 * visible text. Parse gets the markup with a base colour and size, and the tests read the runs
 * back in order. A tag that cannot be read must come out as ordinary characters.
 */
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.UI;

public class RichTextTests
{
    static readonly Color Green = Color.FromHex("#00E031");

    [Fact]
    public void NestedSizeAndColourFromTheContinueOffer()
    {
        // Two nested tags around one piece of text give one run that carries both styles. The
        // spaces around 15 stay inside that run, and the text on either side keeps the base style.
        var runs = RichText.Parse("Need <size=42><color='#00E031'> 15 </color></size> more", Color.White, 30f);
        Assert.Equal(3, runs.Count);
        Assert.Equal(new TextRun("Need ", Color.White, 30f, false, false), runs[0]);
        Assert.Equal(" 15 ", runs[1].Text);
        Assert.Equal(Green, runs[1].Color);
        Assert.True(runs[1].ColorSet);
        Assert.Equal(42f, runs[1].Size);
        Assert.Equal(new TextRun(" more", Color.White, 30f, false, false), runs[2]);
    }

    [Theory]
    [InlineData("<color=#00E031>x</color>")]
    [InlineData("<color='#00E031'>x</color>")]
    [InlineData("<color=\"#00E031\">x</color>")]
    [InlineData("<COLOR='#00e031'>x</COLOR>")]
    [InlineData("<color=#00E031FF>x</color>")]
    public void ColourTagForms(string markup)
    {
        var runs = RichText.Parse(markup, Color.White, 20f);
        Assert.Single(runs);
        Assert.Equal("x", runs[0].Text);
        Assert.Equal(Green, runs[0].Color);
    }

    [Theory]
    [InlineData("a < b", "a < b")]
    [InlineData("<color=#zzz>x</color>", "<color=#zzz>x</color>")]
    [InlineData("x</color>y", "x</color>y")]
    [InlineData("<size=abc>x</size>", "<size=abc>x</size>")]
    [InlineData("<unknown>x", "<unknown>x")]
    [InlineData("tail <", "tail <")]
    [InlineData("<b>bold</b> plain", "bold plain")]
    [InlineData("\n<color=red>path/to/My Song.mp3</color>", "\npath/to/My Song.mp3")]
    public void UnreadableTagsStayLiteral(string markup, string visible)
    {
        // A bad value leaves its closing tag visible as well, and a closing tag with nothing open
        // is kept.
        Assert.Equal(visible, RichText.Strip(markup));
    }

    [Fact]
    public void ClosingRestoresTheOuterStyle()
    {
        // Closing blue must bring back red, not the base white, so r2 is red again. ColorSet is
        // false only once the outermost colour tag has closed.
        var runs = RichText.Parse("<color=red>r<color=blue>b</color>r2</color>w<b>B</b>", Color.White, 10f);
        Assert.Equal(new[] { "r", "b", "r2", "w", "B" }, runs.Select(r => r.Text).ToArray());
        Assert.Equal(Color.Red, runs[0].Color);
        Assert.Equal(Color.Blue, runs[1].Color);
        Assert.Equal(Color.Red, runs[2].Color);
        Assert.False(runs[3].ColorSet);
        Assert.True(runs[4].Bold);
        Assert.False(runs[3].Bold);
    }
}
