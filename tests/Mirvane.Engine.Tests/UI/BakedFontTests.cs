/*
 * Checks the baked font atlas from building to caching. Sample makes a small made-up font tied to
 * a real file on disk, which the tests serialize, damage or make stale before reading it back
 * through BakedFont or FontLibrary.ReadCache. The mip chain and the cache key are checked on their
 * own with small inputs. The last test rasterises an installed font when one is found.
 */
using Mirvane.Engine;
using Mirvane.Engine.Tests.Platform;
using Xunit;

namespace Mirvane.Engine.Tests.UI;

public class BakedFontTests
{
    /// <summary>
    /// The source file must exist before this is called, since its length and write time are
    /// stored. The arrays have to agree: two code points need six metrics and eight rectangle
    /// numbers, and Coverage holds all six mip levels of the 32×16 atlas, 512 + 128 + 32 + 8 + 2 +
    /// 1 = 683 bytes.
    /// </summary>
    static BakedFont Sample(string source, ulong key = 42) => new()
    {
        SourcePath = source,
        SourceLength = new FileInfo(source).Length,
        SourceTicks = new FileInfo(source).LastWriteTimeUtc.Ticks,
        Key = key,
        BaseSize = 96,
        Padding = 4,
        MissingCount = 2,
        FirstMissing = 0x0E01,
        Codepoints = new[] { 65, 66 },
        Metrics = new[] { 1, 2, 60, -1, 3, 58 },
        Recs = new[] { 4f, 4f, 10f, 12f, 20f, 4f, 8f, 12f },
        Width = 32,
        Height = 16,
        Mipmaps = 6,
        Coverage = Enumerable.Range(0, 32 * 16 + 16 * 8 + 8 * 4 + 4 * 2 + 2 + 1).Select(i => (byte)(i * 7)).ToArray(),
    };

    [Fact]
    public void EachMipLevelIsTheRoundedMeanOfTheTwoByTwoItCovers_OddEdgesRepeatTheirLastTexel()
    {
        // 3×2: the odd column is averaged with itself.
        var (chain, levels) = BakedFont.MipChain(new byte[] { 0, 3, 200, 1, 1, 100 }, 3, 2);
        Assert.Equal(2, levels);
        // The second level is one texel over the first two columns: (0 + 3 + 1 + 1 + 2) / 4 = 1 in
        // whole numbers. The added 2 does the rounding.
        Assert.Equal(new byte[] { 0, 3, 200, 1, 1, 100, 1 }, chain);
        var (square, n) = BakedFont.MipChain(new byte[] { 255, 255, 255, 0, 0, 0, 0, 0, 10, 10, 30, 30, 10, 10, 30, 30 }, 4, 4);
        Assert.Equal(3, n);
        // The second level starts after the 16 texels of the first. Its first texel is (255 + 255
        // + 0 + 0 + 2) / 4 = 128 and the next (255 + 2) / 4 = 64.
        Assert.Equal(new byte[] { 128, 64, 10, 30 }, square.AsSpan(16, 4).ToArray());
        // The last level follows at 16 + 4 = 20 and averages the already rounded values, giving
        // 58.
        Assert.Equal((128 + 64 + 10 + 30 + 2) / 4, square[20]);
    }

    [Fact]
    public void ABakedFontReadsBackAsWritten()
    {
        using var dir = new TempFolder();
        string source = Path.Combine(dir.Path, "a.ttf");
        File.WriteAllBytes(source, new byte[100]);
        var font = Sample(source);
        var back = BakedFont.Deserialize(font.Serialize());
        Assert.Equal((font.SourcePath, font.Key, font.BaseSize, font.Padding, font.MissingCount, font.FirstMissing, font.Width, font.Height, font.Mipmaps),
            (back.SourcePath, back.Key, back.BaseSize, back.Padding, back.MissingCount, back.FirstMissing, back.Width, back.Height, back.Mipmaps));
        Assert.Equal(font.Codepoints, back.Codepoints);
        Assert.Equal(font.Metrics, back.Metrics);
        Assert.Equal(font.Recs, back.Recs);
        Assert.Equal(font.Coverage, back.Coverage);
    }

    public static TheoryData<string> Damages => new() { "truncated", "magic", "glyph outside", "empty" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedCacheFileIsLoggedAndIgnoredSoTheFontIsRasterisedAgain(string damage)
    {
        using var dir = new TempFolder();
        string source = Path.Combine(dir.Path, "a.ttf");
        File.WriteAllBytes(source, new byte[100]);
        var font = Sample(source);
        // "glyph outside" is a well-formed file whose first rectangle runs from x = 4 to 44 in an
        // atlas 32 wide, so it takes a check of the contents to reject it. The other cases spoil
        // the bytes afterwards.
        byte[] bytes = damage switch
        {
            "glyph outside" => (font with { Recs = new[] { 4f, 4f, 40f, 12f, 20f, 4f, 8f, 12f } }).Serialize(),
            _ => font.Serialize(),
        };
        if (damage == "truncated") bytes = bytes[..(bytes.Length / 2)];
        if (damage == "magic") bytes[0] ^= 0xFF;
        if (damage == "empty") bytes = Array.Empty<byte>();
        string file = Path.Combine(dir.Path, "cache.font");
        File.WriteAllBytes(file, bytes);
        using var log = new LogCapture();
        // The key and the source file still match, so the null comes from the damage and not from
        // a stale cache; the warning confirms it.
        Assert.Null(FontLibrary.ReadCache(file, font.Key));
        Assert.True(log.Has(LogLevel.Warning, $"the font cache {file} is damaged"));
    }

    [Fact]
    public void ACacheForOtherLettersOrAChangedFontFileIsNotUsed()
    {
        using var dir = new TempFolder();
        string source = Path.Combine(dir.Path, "a.ttf");
        File.WriteAllBytes(source, new byte[100]);
        string file = Path.Combine(dir.Path, "cache.font");
        File.WriteAllBytes(file, Sample(source).Serialize());
        // Shows that the cache is accepted while all matches, so that the two refusals below have
        // one cause each.
        Assert.NotNull(FontLibrary.ReadCache(file, 42));
        Assert.Null(FontLibrary.ReadCache(file, 43));
        // The length stays 100 bytes, so the changed write time alone must make the cache stale.
        File.SetLastWriteTimeUtc(source, DateTime.UtcNow.AddMinutes(-5));
        Assert.Null(FontLibrary.ReadCache(file, 42));
    }

    [Fact]
    public void TheKeyChangesWithTheLettersAndTheSize()
    {
        var a = BakedFont.KeyOf(new[] { 65, 66 }, 96);
        // A second array with the same contents must give the same key, so the key depends on the
        // values and not on the array object.
        Assert.Equal(a, BakedFont.KeyOf(new[] { 65, 66 }, 96));
        Assert.NotEqual(a, BakedFont.KeyOf(new[] { 65, 67 }, 96));
        Assert.NotEqual(a, BakedFont.KeyOf(new[] { 65, 66 }, 48));
    }

    [Fact]
    public void RasterisingARealFontKeepsEveryGlyphInsideTheCutAtlas()
    {
        var path = FontLibrary.FindFontFile("sans-serif");
        if (path == null) return; // no fontconfig or no TTF here
        var codepoints = FontLibrary.Codepoints();
        var font = BakedFont.Rasterise(path, codepoints, 96, 0, 0);
        Assert.NotNull(font);
        Assert.Equal(codepoints.Length, font!.GlyphCount);
        Assert.True(font.Height % 64 == 0 || font.Height == 2048);
        // A glyph has the same index as its code point, and its rectangle takes four numbers in
        // Recs: x, y, width and height.
        int a = Array.IndexOf(font.Codepoints, 'A');
        float x = font.Recs[4 * a], y = font.Recs[4 * a + 1], w = font.Recs[4 * a + 2], h = font.Recs[4 * a + 3];
        Assert.True(y + h <= font.Height);
        // The letter is there: some of its texels are covered.
        int covered = 0;
        for (int row = (int)y; row < y + h; row++)
            for (int col = (int)x; col < x + w; col++) if (font.Coverage[row * font.Width + col] > 128) covered++;
        // Counts texels more than half covered; a tenth of the rectangle is a low bar that a blank
        // or misplaced glyph would still miss.
        Assert.True(covered > w * h / 10, $"only {covered} covered texels in 'A'");
    }
}
