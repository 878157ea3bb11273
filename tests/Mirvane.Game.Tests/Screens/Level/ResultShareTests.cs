/*
 * Checks how the shared picture of a result gets its folder, its file name and the text that tells
 * the player where it went. Most tests call the static helpers of ResultShare directly, with
 * temporary folders where the disk matters, and delete those afterwards even when an assertion
 * fails. One test presses the Share button in a played level to see what a failed save leaves
 * behind.
 */
using Mirvane.Game.Screens.Level;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Level;

public sealed class ResultShareTests
{
    [Fact]
    public void The_picture_goes_to_the_Pictures_folder_when_it_exists_else_to_the_data_folder()
    {
        var root = Directory.CreateTempSubdirectory("mirvane-share-").FullName;
        try
        {
            var pictures = Path.Combine(root, "Pictures");
            var data = Path.Combine(root, "data");
            // The Pictures path is only named so far. A missing, null or empty one falls back to
            // the data folder, which is returned although it does not exist either.
            Assert.Equal(data, ResultShare.Folder(pictures, data));    // not made yet
            Assert.Equal(data, ResultShare.Folder(null, data));
            Assert.Equal(data, ResultShare.Folder("", data));
            Directory.CreateDirectory(pictures);
            Assert.Equal(pictures, ResultShare.Folder(pictures, data));
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// In these cases each run of characters other than plain letters and digits becomes one
    /// hyphen, with none left at the ends of the song part. The accented letters of the third song
    /// go too, so only its "t" remains between "Ku" and "2". An empty name becomes "song".
    /// </summary>
    [Theory]
    [InlineData("Neon Tidewater", 120, "Mirvane-Neon-Tidewater-120-20261230-031507.png")]
    [InlineData("../../etc/passwd", 3, "Mirvane-etc-passwd-3-20261230-031507.png")]   // no path leaves the folder
    [InlineData("Lagu Ku: \u00c9t\u00e9 * 2!", 0, "Mirvane-Lagu-Ku-t-2-0-20261230-031507.png")]
    [InlineData("", 7, "Mirvane-song-7-20261230-031507.png")]
    public void The_file_name_holds_the_song_the_score_and_the_time_in_safe_letters(string song, int score, string expected)
    {
        var name = ResultShare.FileName(song, score, new DateTime(2026, 12, 30, 3, 15, 7));
        Assert.Equal(expected, name);
        // GetFileName cuts everything up to the last separator, so an unchanged result means the
        // name holds no folder part.
        Assert.Equal(name, Path.GetFileName(name));
    }

    [Fact]
    public void A_second_picture_of_the_same_second_gets_a_name_of_its_own()
    {
        var folder = Directory.CreateTempSubdirectory("mirvane-share-").FullName;
        try
        {
            var first = ResultShare.FreePath(folder, "Mirvane-x-1.png");
            Assert.Equal(Path.Combine(folder, "Mirvane-x-1.png"), first);
            // FreePath only picks a name; the file has to exist before the next call sees that
            // name as taken.
            File.WriteAllBytes(first, new byte[] { 1 });
            var second = ResultShare.FreePath(folder, "Mirvane-x-1.png");
            // The counter starts at 2 and goes before the extension, so the file remains a .png.
            Assert.Equal(Path.Combine(folder, "Mirvane-x-1-2.png"), second);
            File.WriteAllBytes(second, new byte[] { 1 });
            Assert.Equal(Path.Combine(folder, "Mirvane-x-1-3.png"), ResultShare.FreePath(folder, "Mirvane-x-1.png"));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void Without_a_window_the_share_button_says_the_picture_could_not_be_saved()
    {
        var w = new OverlayWorld();
        w.PlayThenMiss(3);
        w.WaitForRunEnd();
        w.Press(OverlayWorld.Find(w.Result, "Share"));
        Assert.Equal(Mirvane.Engine.Services.Localization.Get("SHARE_FAILED"), w.Result.toast.Message);
        // The path is kept even though saving failed, so it tells where the picture would have
        // gone and not that a file is there.
        Assert.NotNull(w.Result.LastSharePath);
        Assert.EndsWith(".png", w.Result.LastSharePath);
        Assert.False(File.Exists(w.Result.LastSharePath));
    }

    // The share message named the file alone: no one could tell where to look for it.
    [Theory]
    [InlineData("/home/ana/Pictures/Mirvane-Song-3.png", "/home/ana/Pictures", "/home/ana", "Pictures/Mirvane-Song-3.png")]
    [InlineData("/home/ana/Pictures/Mirvane-Song-3.png", "/home/ana/Pictures/", "/home/ana", "Pictures/Mirvane-Song-3.png")]
    [InlineData("/home/ana/Bilder/Mirvane-Song-3.png", "/home/ana/Bilder", "/home/ana", "Bilder/Mirvane-Song-3.png")]
    [InlineData("/home/ana/.local/share/Mirvane/Mirvane-Song-3.png", "/home/ana/Pictures", "/home/ana", "~/.local/share/Mirvane/Mirvane-Song-3.png")]
    [InlineData("/srv/data/Mirvane-Song-3.png", null, "/home/ana", "/srv/data/Mirvane-Song-3.png")]
    [InlineData("/home/anathema/x.png", "", "/home/ana", "/home/anathema/x.png")]
    public void The_player_is_told_the_folder_of_the_saved_picture(string path, string? pictures, string home, string told)
        => Assert.Equal(told, ResultShare.Where(path, pictures, home));
}
