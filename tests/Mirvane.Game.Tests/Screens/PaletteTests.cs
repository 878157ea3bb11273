using Mirvane.Engine;
using Mirvane.Game.Screens;
using Xunit;

namespace Mirvane.Game.Tests.Screens;

/// <summary>The palette's text and face pairs stay readable however its values are tuned.</summary>
public sealed class PaletteTests
{
    // Bold button labels on the accent faces are large and shadowed, so they get by with less
    // than running text; the pink faces set that floor.
    static readonly Dictionary<string, (Color Text, Color Back, double Least)> Pairs = new()
    {
        ["text on a popup window"] = (Palette.Ink, Palette.Window, 7.0),
        ["secondary text on a popup window"] = (Palette.Muted, Palette.Window, 4.5),
        ["text on a card over the night"] = (Palette.Ink, Over(Palette.Card, Palette.Night), 7.0),
        ["secondary text on a card over the night"] = (Palette.Muted, Over(Palette.Card, Palette.Night), 4.5),
        ["text on a quiet face in a window"] = (Palette.Ink, Over(Palette.Raised, Palette.Window), 4.5),
        ["green text in a window"] = (Palette.Green, Palette.Window, 4.5),
        ["gold text in a window"] = (Palette.Gold, Palette.Window, 4.5),
        ["pink text in a window"] = (Palette.Pink, Palette.Window, 3.0),
        ["a label on a gold face"] = (Palette.InkOnGold, Palette.Gold, 7.0),
        ["a white label on a green face"] = (Color.White, Palette.Green, 2.5),
        ["a white label on a pink face"] = (Color.White, Palette.Pink, 2.5),
        ["a white label on a violet face"] = (Color.White, Palette.Violet, 2.5),
    };

    public static TheoryData<string> PairNames => new(Pairs.Keys);

    [Theory]
    [MemberData(nameof(PairNames))]
    public void Text_stands_out_from_what_it_is_drawn_on(string pair)
    {
        var (text, back, least) = Pairs[pair];
        Assert.True(Contrast(text, back) >= least, $"{pair}: contrast {Contrast(text, back):0.00} is under {least}");
    }

    static Color Over(Color top, Color under)
        => new(top.r * top.a + under.r * (1f - top.a), top.g * top.a + under.g * (1f - top.a), top.b * top.a + under.b * (1f - top.a));

    // The usual relative-luminance contrast ratio, 1 (none) to 21 (black on white).
    static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    static double Luminance(Color c) => 0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);

    static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
}
