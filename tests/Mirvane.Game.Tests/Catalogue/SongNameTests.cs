/*
 * Checks which song names the catalogue accepts and where it lets their files be written. The
 * server offers real MP3 data under reserved, odd and very long names, and the tests then look at
 * the data folder, the songs folder and the server's hit counts. Names go through
 * SongFileName.Problem, which returns null for a good name and a reason otherwise, or through the
 * store's download, save and delete calls. The last test restarts the world to see loose songs
 * moved into the songs folder.
 */
using System.Text;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Tests;
using Xunit;

namespace Mirvane.Game.Tests.Catalogue;

/// <summary>
/// Song names from the song list decide where files are written. Before, a song whose path was
/// "prefs.db" was downloaded over the preferences (and "content-url.txt" over the server address).
/// </summary>
public sealed class SongNameTests : IDisposable
{
    readonly CatalogueWorld w = new();
    readonly FaultServer server = new();

    public SongNameTests()
    {
        w.WritePackagedConfig(CatalogueWorld.Song("Perfect Fresh Boyfriend.mp3"));
        w.ConfigUrl = server.Url("songconfig.json");
        w.DataUrl = server.BaseUrl;
    }

    public void Dispose()
    {
        server.Dispose();
        w.Dispose();
    }

    /// <summary>
    /// The names come from the content server's own list, so a name added there is tested here
    /// without further work.
    /// </summary>
    public static TheoryData<string> ReservedNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in FaultyContentServer.ReservedNames) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(ReservedNames))]
    public void A_song_named_like_one_of_the_games_own_files_is_refused_everywhere(string name)
    {
        // The content names its file and is no MP3, so any overwrite shows up in the byte
        // comparison below.
        var own = Encoding.UTF8.GetBytes("the game's own " + name);
        File.WriteAllBytes(w.DataFile(name), own);
        // The server really has an MP3 under this name. Without it, a plain 404 would also leave
        // the file untouched and the refusal would go unproved.
        server.Map("/" + name, FaultReply.Bytes(TestSongs.Mp3, "audio/mpeg"));
        server.Map("/songconfig.json", FaultReply.Json(SongConfig.Serialize(new[] { CatalogueWorld.Song(name), CatalogueWorld.Song("Fine.mp3") })));

        w.Run(w.Store.DownloadCSVData(SongCatalogue.configFileName));
        Assert.Equal(new[] { "Fine.mp3" }, w.Store.songList.Keys);
        Assert.Contains(w.LogLines(LogLevel.Warning), l => l.StartsWith("[RemoteFilesData] song path rejected") && l.Contains($"'{name}'"));

        // Asked for directly, nothing is fetched, written or deleted under that name.
        int hits = server.Hits("/" + name);
        Assert.False(w.Store.IsNewData(name, out var file));
        Assert.Equal(DownloadStatus.ERROR, file.Status);
        var fetched = new SongFile(name);
        w.Run(w.Store.DownloadMp3Data(fetched));
        var saved = new SongFile(name);
        w.Store.SaveFileBinary(TestSongs.Mp3, saved);
        w.Store.DeleteLocalFile(name);
        Assert.Equal(DownloadStatus.ERROR, fetched.Status);
        Assert.Equal(DownloadStatus.ERROR, saved.Status);
        Assert.Equal(hits, server.Hits("/" + name));
        // songconfig.json is left out because the list download above rewrites that file with the
        // server's list.
        if (name != "songconfig.json") Assert.Equal(own, File.ReadAllBytes(w.DataFile(name)));
        Assert.False(File.Exists(w.SongFile(name)));
    }

    /// <summary>
    /// Each reason is only a part of the returned text. "PREFS.DB" shows that the game's own names
    /// are matched whatever their case, and ".mp3" that an extension without a name is not enough.
    /// </summary>
    [Theory]
    [InlineData("song.wav", "not an MP3 file name")]
    [InlineData(".mp3", "not an MP3 file name")]
    [InlineData(".hidden.mp3", "not an MP3 file name")]
    [InlineData("prefs.db.part", "not an MP3 file name")]
    [InlineData("PREFS.DB", "one of the game's own files")]
    [InlineData("a/b.mp3", "folder separator")]
    [InlineData("..mp3", "'..'")]
    [InlineData(" lead.mp3", "space")]
    public void Only_plain_MP3_file_names_are_song_names(string name, string reason)
    {
        Assert.Contains(reason, SongFileName.Problem(name));
    }

    [Fact]
    public void A_name_up_to_the_file_systems_limit_downloads_and_a_longer_one_is_refused()
    {
        // Before, the temporary name added ~16 bytes to the target's, so names over ~240 bytes failed.
        string longest = new string('x', SongFileName.MaxBytes - 4) + ".mp3";
        string tooLong = "y" + longest;
        Assert.Null(SongFileName.Problem(longest));
        Assert.Contains("longer than 255 bytes", SongFileName.Problem(tooLong));
        // Bytes, not characters: 126 two-byte letters and ".mp3" are 256 bytes.
        Assert.NotNull(SongFileName.Problem(new string('é', 126) + ".mp3"));

        w.Store.songList[longest] = CatalogueWorld.Song(longest);
        server.Map("/" + longest, FaultReply.Bytes(TestSongs.Mp3, "audio/mpeg"));
        Assert.True(w.Store.IsNewData(longest, out var file));
        w.Run(w.Store.DownloadMp3Data(file));
        Assert.Equal(DownloadStatus.READY, file.Status);
        Assert.Equal(TestSongs.Mp3, File.ReadAllBytes(w.SongFile(longest)));
        // The finished song must be the only file in the folder, so a temporary file left behind
        // by the download would fail here.
        Assert.Equal(new[] { longest }, w.SongFolderFiles().Select(Path.GetFileName));
    }

    [Fact]
    public void Songs_downloaded_beside_the_games_files_move_into_the_songs_folder_on_the_next_start()
    {
        File.WriteAllBytes(w.DataFile("Old Song.mp3"), TestSongs.Mp3);
        // The two copies of Both.MP3 differ in content, which lets the checks below tell which one
        // survived.
        File.WriteAllBytes(w.DataFile("Both.MP3"), TestSongs.OtherMp3);
        w.WriteSong("Both.MP3", TestSongs.Mp3);
        File.WriteAllText(w.DataFile("prefs.db"), "not a song");
        Prefs.SetInt("vOld Song.mp3", 3);

        var store = w.Restart();
        // The listed version equals the stored 3, so IsNewData can answer false only if it also
        // finds the moved file.
        store.songList["Old Song.mp3"] = CatalogueWorld.Song("Old Song.mp3", version: 3);

        Assert.Equal(TestSongs.Mp3, File.ReadAllBytes(w.SongFile("Old Song.mp3")));
        Assert.False(File.Exists(w.DataFile("Old Song.mp3")));
        // The copy already in the songs folder wins; the loose one is left where it was.
        Assert.Equal(TestSongs.Mp3, File.ReadAllBytes(w.SongFile("Both.MP3")));
        Assert.True(File.Exists(w.DataFile("Both.MP3")));
        Assert.Equal("not a song", File.ReadAllText(w.DataFile("prefs.db")));
        // Only Old Song.mp3 counts as moved: Both.MP3 already had a copy in the folder, and
        // prefs.db is no song.
        Assert.Contains("[RemoteFilesData] moved 1 downloaded song(s) into Songs/", w.LogLines());
        // Its stored version goes with it: no new download.
        Assert.False(store.IsNewData("Old Song.mp3", out var file));
        Assert.Equal(DownloadStatus.READY, file.Status);
    }
}
