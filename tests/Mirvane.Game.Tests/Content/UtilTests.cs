/*
 * Pins down the static helpers of Util by input and expected output: titles and ids made from file
 * names, random picks, Base64, folder lookups and the round cut of a texture. The helpers are
 * called directly; the fixture supplies a real data folder and is disposed after each test. The
 * storage lookup takes a directoryExists delegate, so phone and desktop layouts can be played
 * through without such folders on the disk.
 */
using Xunit;
using Mirvane.Engine;
using Mirvane.Game.Content;

namespace Mirvane.Game.Tests.Content;

public sealed class UtilTests : IDisposable
{
    readonly GameFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Separators turn into spaces one for one, and a name over 22 characters keeps its first 22.
    /// The three dots come on top, so a cut title is 25 long.
    /// </summary>
    [Theory]
    [InlineData("my-song_name,live", "my song name live")]
    [InlineData("abcdefghijklmnopqrstuv", "abcdefghijklmnopqrstuv")]           // 22: kept
    [InlineData("abcdefghijklmnopqrstuvw", "abcdefghijklmnopqrstuv...")]       // 23: cut
    [InlineData("The_Best-Song,Ever_Made-In-2024-mix", "The Best Song Ever Mad...")] // 35
    [InlineData("", "")]
    public void File_names_become_titles(string name, string title) => Assert.Equal(title, Util.FileNameToTitle(name));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Rand_stays_within_zero_and_max_and_reaches_both(int max)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < 4000; i++)
        {
            int r = Util.Rand(max);
            Assert.InRange(r, 0, max);
            seen.Add(r);
        }
        // Rand includes max, so max = 3 must give four different values; 4000 draws make missing
        // one by chance practically impossible.
        Assert.Equal(max + 1, seen.Count);
    }

    [Fact]
    public void RandomExclude_never_gives_the_excluded_value_and_gives_every_other()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            // The upper bound is exclusive, unlike that of Rand: 2 to 7 without 4 leaves 2, 3, 5
            // and 6.
            int r = Util.RandomExclude(2, 7, 4);
            Assert.InRange(r, 2, 6);
            Assert.NotEqual(4, r);
            seen.Add(r);
        }
        Assert.Equal(new[] { 2, 3, 5, 6 }, seen.Order());
        Assert.Equal(5, Util.RandomExclude(5, 7, 6));
    }

    /// <summary>
    /// A repeated extension is dropped entirely, so a.mp3.mp3 cannot be restored from its board id:
    /// BoardToSongId adds .mp3 once.
    /// </summary>
    [Theory]
    [InlineData("Perfect Fresh Boyfriend.mp3", "Perfect Fresh Boyfriend")]
    [InlineData("a.mp3.mp3", "a")]
    [InlineData("Total", "Total")]
    public void Board_ids_drop_the_extension(string song, string board) => Assert.Equal(board, Util.SongToBoardId(song));

    [Theory]
    [InlineData("Perfect Fresh Boyfriend", "Perfect Fresh Boyfriend.mp3")]
    [InlineData("Total", "Total")]
    public void Song_ids_get_the_extension_back_except_Total(string board, string song) => Assert.Equal(song, Util.BoardToSongId(board));

    [Theory]
    [InlineData("/home/ana/Müzik/şarkı 1.mp3")]
    [InlineData("")]
    [InlineData("Lagu Sedih – versi akustik")]
    public void Base64_round_trips_utf8(string text)
    {
        var encoded = Util.Base64Encode(text);
        // Compared with the framework's encoding, as a round trip alone would pass with any
        // charset that both directions share.
        Assert.Equal(Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(text)), encoded);
        Assert.Equal(text, Util.Base64Decode(encoded));
    }

    [Fact]
    public void Base64Decode_of_damaged_text_throws_a_format_error_for_the_caller_to_show()
        => Assert.Throws<FormatException>(() => Util.Base64Decode("not base64!"));

    [Theory]
    [InlineData(new[] { "/storage" }, "/storage")]
    [InlineData(new[] { "/sdcard", "/storage/emulated/0" }, "/storage/emulated/0;/sdcard")]
    [InlineData(new[] { "/storage", "/sdcard", "/storage/emulated/0" }, "/storage/emulated/0;/sdcard;/storage")]
    public void Phone_storage_roots_are_the_existing_ones_in_order(string[] existing, string expected)
    {
        // Existing roots are joined with semicolons in Util's own order: the third row passes
        // /storage first and gets it back last.
        Assert.Equal(expected, Util.GetAndroidExternalStoragePath(phoneLayout: true, directoryExists: existing.Contains));
    }

    [Fact]
    public void Phone_without_storage_roots_uses_the_data_folder()
    {
        Assert.Equal(Application.PersistentDataPath, Util.GetAndroidExternalStoragePath(phoneLayout: true, directoryExists: _ => false));
    }

    [Fact]
    public void Desktop_storage_roots_are_existing_music_and_home_folders_else_the_current_directory()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Assert.Equal(home, Util.GetAndroidExternalStoragePath(directoryExists: p => p == home));
        Assert.Equal(Directory.GetCurrentDirectory(), Util.GetAndroidExternalStoragePath(directoryExists: _ => false));
    }

    [Fact]
    public void Folder_checks_answer_false_instead_of_failing()
    {
        Assert.True(Util.CanReadDirectory(fx.DataFolder));
        Assert.False(Util.CanReadDirectory(Path.Combine(fx.DataFolder, "missing")));
        Assert.False(Util.SafeDirectoryExists(""));
        Assert.False(Util.SafeDirectoryExists("\0bad"));
        // Path.GetDirectoryName alone would only strip the trailing slash and return the folder
        // itself, so the slash has to go first.
        Assert.Equal(Path.GetDirectoryName(fx.DataFolder), Util.GetParentFolder(fx.DataFolder + "/"));
        Assert.Null(Util.GetParentFolder("/"));
    }

    [Fact]
    public void RoundTexture_keeps_the_circle_and_clears_the_corners()
    {
        var tex = new Texture2D(8, 8);
        // Pixels holds four bytes per pixel, row by row, so the last byte of the pixel at column
        // 6, row 3 is at (3 * 8 + 6) * 4 + 3 = 123.
        for (int i = 0; i < tex.Pixels.Length; i++) tex.Pixels[i] = 200;
        var round = Util.RoundTexture(tex);
        Assert.NotSame(tex, round);
        Assert.Equal((8, 8), (round.Width, round.Height));
        // Radius 3 around (3, 3).
        Assert.Equal(200, round.Pixels[(3 * 8 + 3) * 4 + 3]);
        Assert.Equal(200, round.Pixels[(3 * 8 + 6) * 4 + 3]);   // distance 3: inside
        Assert.Equal(0, round.Pixels[(3 * 8 + 7) * 4 + 3]);     // distance 4: outside
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, round.Pixels[..4]);
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, round.Pixels[^4..]);
        Assert.All(tex.Pixels, b => Assert.Equal(200, b)); // the source is untouched
    }


}
