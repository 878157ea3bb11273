/*
 * Checks which characters the font code asks for and recognises, first by parsing a charset text
 * and then by comparing the loaded letters with the packaged language table.
 */
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.UI;

public class FontCoverageTests
{
    [Fact]
    public void FontconfigCharsetTextReadsAsRanges()
    {
        // Numbers are hexadecimal and a single one becomes a range of itself; the unreadable "zz"
        // and the reversed "30-20" are dropped without an error.
        var ranges = FontLibrary.ParseCharset("20-7e a0-17f 2013 zz 30-20");
        Assert.Equal(new[] { (0x20, 0x7e), (0xa0, 0x17f), (0x2013, 0x2013) }, ranges);
        Assert.True(FontLibrary.Covers(ranges, 'A'));
        Assert.True(FontLibrary.Covers(ranges, 0x2013));
        Assert.False(FontLibrary.Covers(ranges, 0x7f));
        Assert.False(FontLibrary.Covers(ranges, 0x0E01));
    }

    [Fact]
    public void TheLoadedLettersIncludeEveryCharacterOfThePackagedLanguageTable()
    {
        var table = File.ReadAllText(Path.Combine(Application.ResourcesPath, "localization.csv"));
        var loaded = FontLibrary.Codepoints().ToHashSet();
        // Characters below the space, such as line breaks, need no glyph and are skipped.
        var absent = table.Where(c => c >= ' ' && !loaded.Contains(c)).Distinct().ToArray();
        Assert.Empty(absent);
        // Latin letters of other languages than the table's are there too.
        Assert.Contains(0x0151, loaded);
        Assert.Contains(0x25C6, loaded);
    }
}
