/*
 * Checks how a song's MP3 gets into the data folder: IsNewData decides whether a download is
 * needed, DownloadMp3Data fetches it, and SaveFileBinary writes it and stores its version. The
 * packaged song takes another path, where IsNewData itself starts a copy from the resources. The
 * outcome is read from the SongFile passed along, from the file on disk and from the version kept
 * in Prefs under "v" plus the name. The failure tests share one rule: an old copy and its stored
 * version survive.
 */
using Mirvane.Engine;
using Xunit;
using Mirvane.Game.Content;

namespace Mirvane.Game.Tests.Catalogue;

/// <summary>Deciding on, downloading, copying and storing song MP3s.</summary>
public sealed class Mp3DownloadTests : IDisposable
{
    readonly CatalogueWorld w = new();
    readonly TestHttpServer server = new();
    /// <summary>
    /// Differs from Body(), so a comparison of bytes shows whether the file was replaced.
    /// </summary>
    static byte[] oldCopy => TestSongs.OtherMp3;

    public Mp3DownloadTests()
    {
        w.DataUrl = server.BaseUrl + "data/";
        // These catalogue versions, 2 and 3, are the numbers a successful save or copy must leave
        // in Prefs.
        w.Store.songList["Song A.mp3"] = CatalogueWorld.Song("Song A.mp3", version: 2);
        w.Store.songList["Perfect Fresh Boyfriend.mp3"] = CatalogueWorld.Song("Perfect Fresh Boyfriend.mp3", version: 3);
    }

    public void Dispose()
    {
        server.Dispose();
        w.Dispose();
    }

    /// <summary>A real MP3 (a download must decode to be kept).</summary>
    static byte[] Body() => TestSongs.Mp3;

    /// <summary>
    /// The catalogue version is 2. A stored 1 asks for an update, while 2 or a higher 5 leaves the
    /// file as it is. Without a file the stored number does not count: 2 equals 2, yet the song is
    /// still new.
    /// </summary>
    [Theory]
    [InlineData(true, 1, true, DownloadStatus.NEED_UPDATE)]
    [InlineData(true, 2, false, DownloadStatus.READY)]
    [InlineData(true, 5, false, DownloadStatus.READY)]
    [InlineData(false, 2, true, DownloadStatus.NONE)]
    public void IsNewData_compares_the_stored_and_catalogue_versions(bool exists, int storedVersion, bool expected, object status)
    {
        var statusValue = (DownloadStatus)status;
        if (exists) w.WriteSong("Song A.mp3", oldCopy);
        Prefs.SetInt("vSong A.mp3", storedVersion);
        Assert.Equal(expected, w.Store.IsNewData("Song A.mp3", out var file));
        Assert.Equal(statusValue, file.Status);
    }

    [Fact]
    public void The_packaged_song_is_copied_instead_of_downloaded()
    {
        var bytes = Body();
        File.WriteAllBytes(Path.Combine(w.ResourcesDir, "Sound", "Perfect Fresh Boyfriend.mp3"), bytes);

        // The answer is false although no file exists yet, because the copy has been started
        // instead. READY comes only later, as the world runs.
        Assert.False(w.Store.IsNewData("Perfect Fresh Boyfriend.mp3", out var file));
        Assert.True(w.RunUntil(() => file.Status == DownloadStatus.READY));

        Assert.Equal(bytes, File.ReadAllBytes(w.SongFile("Perfect Fresh Boyfriend.mp3")));
        Assert.Equal(3, Prefs.GetInt("vPerfect Fresh Boyfriend.mp3"));
        Assert.Contains("Mirvane RemoteFilesData.IECopyFileStreaming fileName:Perfect Fresh Boyfriend.mp3 Success!", w.LogLines());
        Assert.Equal(0f, file.Progress); // the copy is not a download
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_missing_packaged_song_logs_the_copy_error_and_never_becomes_ready()
    {
        Assert.False(w.Store.IsNewData("Perfect Fresh Boyfriend.mp3", out var file));
        // Waiting for the error line makes sure the copy attempt is over before the status is
        // checked.
        Assert.True(w.RunUntil(() => w.LogLines().Any(l => l.Contains("IECopyFileStreaming fileName:Perfect Fresh Boyfriend.mp3 Error: "))));
        Assert.Equal(DownloadStatus.NONE, file.Status);
    }

    [Fact]
    public void A_download_reports_progress_escapes_the_name_and_stores_the_version()
    {
        var bytes = Body();
        // Chunks of 65,536 bytes with a 15 ms pause spread the transfer out, so the polling below
        // can catch progress between 0 and 1.
        server.Map("data/Song%20A.mp3", new TestHttpServer.Reply(200, bytes, ChunkSize: 64 * 1024, ChunkDelayMs: 15));
        Assert.True(w.Store.IsNewData("Song A.mp3", out var file));
        Assert.Equal(0f, file.Progress);

        var co = w.Store.StartCoroutine(w.Store.DownloadMp3Data(file));
        var seen = new List<float>();
        // The condition also takes the samples: each poll records the progress before it looks at
        // IsDone.
        Assert.True(w.RunUntil(() => { seen.Add(file.Progress); return co.IsDone; }));

        Assert.Contains(seen, p => p > 0f && p < 1f);
        // Pairs each sample with the next one, so 0, 0.4, 1 is checked as (0, 0.4) and (0.4, 1).
        Assert.True(seen.Zip(seen.Skip(1)).All(pair => pair.Second >= pair.First), "progress went backwards");
        Assert.Equal(1f, file.Progress);
        Assert.Null(file.Error);
        Assert.Equal(DownloadStatus.READY, file.Status);
        Assert.Equal(bytes, File.ReadAllBytes(w.SongFile("Song A.mp3")));
        Assert.Equal(2, Prefs.GetInt("vSong A.mp3"));
        Assert.Contains("/data/Song%20A.mp3", server.Requests);
        Assert.Contains(w.LogLines(), l => l == $"RemoteFilesData.DownloadMp3Data song:Song A.mp3 at {server.BaseUrl}data/Song%20A.mp3");
    }

    /// <summary>
    /// For "404" no song is mapped on the server; for "refused" the test moves the data address to
    /// one that takes no connection.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "404", "HTTP/1.1 404 Not Found" },
        { "refused", "Cannot connect to destination host" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_sets_ERROR_with_the_error_text_and_keeps_the_old_copy(string kind, string error)
    {
        if (kind == "refused") w.DataUrl = TestHttpServer.RefusedUrl("data/");
        w.WriteSong("Song A.mp3", oldCopy);
        Prefs.SetInt("vSong A.mp3", 1);
        Assert.True(w.Store.IsNewData("Song A.mp3"));

        var file = new SongFile("Song A.mp3");

        w.Run(w.Store.DownloadMp3Data(file));

        Assert.Equal(DownloadStatus.ERROR, file.Status);
        Assert.Equal(error, file.Error);
        Assert.Contains("[DownloadMp3Data] MP3 fail: " + error, w.LogLines(LogLevel.Error));
        Assert.Equal(oldCopy, File.ReadAllBytes(w.SongFile("Song A.mp3")));
        Assert.Equal(1, Prefs.GetInt("vSong A.mp3"));
    }

    [Fact]
    public void A_cut_off_download_leaves_neither_a_damaged_file_nor_a_temporary_one()
    {
        var bytes = Body();
        // The reply breaks off after 200,000 bytes, or four chunks, so part of the song has
        // arrived when the error comes.
        server.Map("data/Song%20A.mp3", new TestHttpServer.Reply(200, bytes, CutAfter: 200_000, ChunkSize: 50_000));
        w.WriteSong("Song A.mp3", oldCopy);

        var file = new SongFile("Song A.mp3");

        w.Run(w.Store.DownloadMp3Data(file));

        Assert.Equal(DownloadStatus.ERROR, file.Status);
        Assert.NotNull(file.Error);
        Assert.Equal(oldCopy, File.ReadAllBytes(w.SongFile("Song A.mp3")));
        // Listing the whole folder also reveals a temporary file left beside the old copy.
        Assert.Equal(new[] { "Song A.mp3" }, w.SongFolderFiles().Select(Path.GetFileName));
    }

    [Fact]
    public void A_cut_off_first_download_leaves_no_file()
    {
        // With no earlier copy the folder must end up empty, so that IsNewData still asks for the
        // song instead of taking a fragment for it.
        server.Map("data/Song%20A.mp3", new TestHttpServer.Reply(200, Body(), CutAfter: 100_000));
        var file = new SongFile("Song A.mp3");
        w.Run(w.Store.DownloadMp3Data(file));
        Assert.Equal(DownloadStatus.ERROR, file.Status);
        Assert.Empty(w.SongFolderFiles());
        Assert.True(w.Store.IsNewData("Song A.mp3"));
    }

    [Fact]
    public void A_file_that_cannot_be_written_hands_the_message_to_the_overlay()
    {
        // A folder where the MP3 should go makes the final move fail.
        Directory.CreateDirectory(w.SongFile("Song A.mp3"));
        var saved = new SongFile("Song A.mp3");
        w.Store.SaveFileBinary(Body(), saved);

        Assert.Equal(DownloadStatus.ERROR, saved.Status);
        Assert.Single(w.WriteErrors);
        // An unset number reads as 0, so the catalogue version 2 was not recorded for a song that
        // never reached its place.
        Assert.Equal(0, Prefs.GetInt("vSong A.mp3"));
        Assert.Empty(w.SongFolderFiles());
    }

    [Fact]
    public void DeleteLocalFile_removes_only_plain_names_in_the_data_folder()
    {
        // The file lies one level above the data folder, where "../keep.mp3" would lead from
        // there.
        var outside = Path.Combine(Path.GetDirectoryName(w.DataDir)!, "keep.mp3");
        File.WriteAllBytes(outside, oldCopy);
        w.WriteSong("Song A.mp3", oldCopy);

        w.Store.DeleteLocalFile("../keep.mp3");
        w.Store.DeleteLocalFile("Song A.mp3");
        // Deleting a name that has no file must pass without an exception, which would fail the
        // test.
        w.Store.DeleteLocalFile("never-there.mp3");

        Assert.True(File.Exists(outside));
        Assert.False(File.Exists(w.SongFile("Song A.mp3")));
    }
}
