/*
 * Checks where the song catalogue comes from: the packaged configuration, a download, or the
 * cached copy of an earlier download. LoadConfigData fills the list from the cache or the package;
 * once the tuning values are loaded, IsReady starts the version check, which starts the config
 * download. A good reply replaces the list, is written to songconfig.json and leads to the new
 * data_version being stored, and that version decides whether the next run reads the cache. The
 * other tests cover bad replies, a full disk, song paths that are refused and the building of
 * remote addresses.
 */
using Mirvane.Engine;
using Xunit;
using Mirvane.Game.Content;

namespace Mirvane.Game.Tests.Catalogue;

/// <summary>The song configuration: packaged, downloaded, cached, and the data-version rule.</summary>
public sealed class SongConfigDownloadTests : IDisposable
{
    readonly CatalogueWorld w = new();
    readonly TestHttpServer server = new();

    /// <summary>
    /// The two lists share no path, so the keys of songList tell which source won. Tests only read
    /// these arrays, which all of them share.
    /// </summary>
    static readonly Song[] packaged = { CatalogueWorld.Song("Perfect Fresh Boyfriend.mp3"), CatalogueWorld.Song("Packaged Two.mp3") };
    static readonly Song[] remote = { CatalogueWorld.Song("Remote One.mp3", 90), CatalogueWorld.Song("Remote Two.mp3", 150), CatalogueWorld.Song("Remote Three.mp3", 175) };

    public SongConfigDownloadTests()
    {
        w.WritePackagedConfig(packaged);
        w.ConfigUrl = server.BaseUrl + "cfg/songconfig.json";
        w.DataUrl = server.BaseUrl + "data/";
    }

    public void Dispose()
    {
        server.Dispose();
        w.Dispose();
    }

    /// <summary>
    /// Starts the store in the order the game needs: load a local catalogue, then poll IsReady
    /// until it holds. The last wait ends when the download logs its path, which is before the
    /// reply has been handled, so callers wait again for the result they need.
    /// </summary>
    void Boot()
    {
        w.Store.LoadConfigData();
        Assert.True(w.RunUntil(() => w.Store.IsReady()), "store never became ready");
        // IsReady started the config download; let it settle.
        Assert.True(w.RunUntil(() => w.LogLines().Any(l => l.StartsWith("Path RemoteFilesData.DownloadCSVData fileName:songconfig.json"))));
    }

    [Fact]
    public void First_run_with_a_failing_download_keeps_the_packaged_catalogue()
    {
        // The address takes no connection, so the download ends in an error rather than an HTTP
        // status.
        w.ConfigUrl = TestHttpServer.RefusedUrl("songconfig.json");
        var loaded = 0;
        w.Store.onSongListLoaded += () => loaded++;

        Boot();
        Assert.True(w.RunUntil(() => w.LogLines(LogLevel.Error).Any(l => l.StartsWith("[DownloadCSVData] config GET fail: "))));

        Assert.Equal(packaged.Select(i => i.path), w.Store.songList.Keys);
        Assert.Contains("[DownloadCSVData] config GET fail: Cannot connect to destination host", w.LogLines(LogLevel.Error));
        // Only the packaged load raised the event; the failed download did not announce a list.
        Assert.Equal(1, loaded);
        Assert.False(File.Exists(w.DataFile("songconfig.json")));
        Assert.Equal("4.0", Prefs.GetString("data_version", "4.0"));
    }

    /// <summary>The disk fills up as the temporary file is written, as .NET reports it (ENOSPC).</summary>
    sealed class FullDisk(string path) : FileStream(path, FileMode.CreateNew)
    {
        /// <summary>
        /// The second argument becomes the exception's HResult. 28 is ENOSPC, which lets the store
        /// tell a full disk from other write errors.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException($"No space left on device : '{Name}'", 28);
    }

    // Before: the player was shown the system's text with the temporary file's name ("No space left on device : '….part'").
    [Theory]
    [InlineData("song list", "not enough disk space to save the song list")]
    [InlineData("song", "not enough disk space to save the song")]
    [InlineData("song, other fault", "could not save the song")]
    public void A_full_disk_is_told_in_plain_words_and_the_old_copy_stays(string what, string message)
    {
        w.DataVersion = "4.1";
        if (what == "song list")
        {
            // The old cache holds the packaged songs and the server offers the remote ones, so any
            // replacement of the file would show.
            File.WriteAllText(w.DataFile("songconfig.json"), SongConfig.Serialize(packaged));
            server.Map("cfg/songconfig.json", SongConfig.Serialize(remote));
            // Must be set before Boot, because the download that uses it starts in there.
            w.Store.CreateFile = temp => new FullDisk(temp);
            Boot();
            Assert.True(w.RunUntil(() => w.Messages.Count > 0), "no message for the player");
            Assert.Equal(message, Assert.Single(w.Messages));
            Assert.Equal(SongConfig.Serialize(packaged), File.ReadAllText(w.DataFile("songconfig.json")));
        }
        else
        {
            // The second fault carries no disk-full code and is thrown before a stream exists, so
            // the general message is expected.
            w.Store.CreateFile = what == "song" ? temp => new FullDisk(temp) : temp => throw new IOException("Input/output error");
            var file = new SongFile("Song A.mp3");
            w.Store.SaveFileBinary(TestSongs.Mp3, file);
            Assert.Equal(message, Assert.Single(w.WriteErrors));
            Assert.Equal(DownloadStatus.ERROR, file.Status);
        }
        // The search includes subfolders, so it finds leftovers of both the song list and the
        // songs.
        Assert.Empty(Directory.GetFiles(w.DataDir, "*.part", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_later_run_reads_the_cached_configuration_after_a_4_1_download()
    {
        // A version other than the default 4.0 matters for the second run, which ignores the cache
        // while 4.0 is stored.
        w.DataVersion = "4.1";
        server.Map("cfg/songconfig.json", SongConfig.Serialize(remote));
        Boot();
        Assert.True(w.RunUntil(() => w.Store.songList.ContainsKey("Remote One.mp3")));
        // By the time the version is stored the cache must exist, since a run that finds 4.1 reads
        // the catalogue from it.
        Assert.True(w.RunUntil(() => Prefs.GetString("data_version") == "4.1"));
        Assert.True(File.Exists(w.DataFile("songconfig.json")));

        // Second run, server gone: the cached copy wins over the packaged one.
        server.Dispose();
        w.ConfigUrl = TestHttpServer.RefusedUrl("songconfig.json");
        var store = w.Restart();
        store.LoadConfigData();
        Assert.Equal(remote.Select(i => i.path), store.songList.Keys);
        Assert.Equal(150f, store.songList["Remote Two.mp3"].bmp);
    }

    [Fact]
    public void A_cached_configuration_is_ignored_while_the_data_version_is_the_default()
    {
        // The cache is valid and differs from the package, so the stored version 4.0 is the only
        // reason for passing it over.
        File.WriteAllText(w.DataFile("songconfig.json"), SongConfig.Serialize(remote));
        Prefs.SetString("data_version", "4.0");
        w.Store.LoadConfigData();
        Assert.Equal(packaged.Select(i => i.path), w.Store.songList.Keys);
    }

    /// <summary>
    /// An empty array is well formed and passes without an error, but it must not wipe the
    /// catalogue. The object, the login page and the cut-off array are logged as errors. In all
    /// four cases list, file and version stay as they were.
    /// </summary>
    [Theory]
    [InlineData("[]", false)]
    [InlineData("{\"path\":\"x.mp3\"}", true)]
    [InlineData("<html><body>Login to the hotel wifi</body></html>", true)]
    [InlineData("[{\"path\":\"a.mp3\",", true)]
    public void An_empty_or_non_array_reply_changes_nothing(string body, bool logsError)
    {
        server.Map("cfg/songconfig.json", body);
        w.DataVersion = "4.1";
        var loaded = 0;
        w.Store.onSongListLoaded += () => loaded++;
        w.Store.LoadConfigData();
        w.Run(w.Store.DownloadCSVData(SongCatalogue.configFileName));

        Assert.Equal(packaged.Select(i => i.path), w.Store.songList.Keys);
        // The one event comes from LoadConfigData; the refused reply adds none.
        Assert.Equal(1, loaded);
        Assert.False(File.Exists(w.DataFile("songconfig.json")));
        Assert.Equal("4.0", Prefs.GetString("data_version", "4.0"));
        Assert.Equal(logsError, w.LogLines(LogLevel.Error).Any(l => l.StartsWith("[DownloadCSVData] config reply is not a JSON array")));
    }

    [Theory]
    [InlineData("[{\"path\":\"Remote One.mp3\",")]
    [InlineData("[]")]
    [InlineData("")]
    public void A_damaged_or_empty_cache_falls_back_to_the_packaged_catalogue(string cached)
    {
        File.WriteAllText(w.DataFile("songconfig.json"), cached);
        // With 4.1 stored the cache would be used, so it is its content that causes the fallback.
        Prefs.SetString("data_version", "4.1");
        w.Store.LoadConfigData();
        Assert.Equal(packaged.Select(i => i.path), w.Store.songList.Keys);
    }

    [Fact]
    public void Without_a_packaged_configuration_the_error_is_logged_and_the_list_stays_as_it_was()
    {
        // The constructor wrote this file; removing it leaves LoadConfigData with neither a cache
        // nor a package.
        File.Delete(Path.Combine(w.ResourcesDir, "Sound", "songconfig.json"));
        w.Store.songList["Kept.mp3"] = CatalogueWorld.Song("Kept.mp3");
        w.Store.LoadConfigData();
        Assert.Contains("[Config] Default songconfig.json tidak ditemukan di Resources/Sound/", w.LogLines(LogLevel.Error));
        Assert.Equal(new[] { "Kept.mp3" }, w.Store.songList.Keys);
    }

    [Fact]
    public void A_failed_download_with_an_empty_catalogue_falls_back_to_the_packaged_one()
    {
        w.ConfigUrl = TestHttpServer.RefusedUrl("songconfig.json");
        // LoadConfigData was not called, so the list is empty when the download fails, and the
        // failure itself has to bring in the packaged songs.
        w.Store.CheckVersions();
        Assert.True(w.RunUntil(() => w.Store.songList.Count > 0));
        Assert.Equal(packaged.Select(i => i.path), w.Store.songList.Keys);
    }

    [Fact]
    public void A_later_record_with_the_same_path_replaces_the_earlier_one()
    {
        var a = CatalogueWorld.Song("Same.mp3", 100);
        var b = CatalogueWorld.Song("Same.mp3", 140);
        // Three records give two entries: the second Same.mp3 takes the place of the first, and
        // its tempo 140 replaces 100.
        server.Map("cfg/songconfig.json", SongConfig.Serialize(new[] { a, CatalogueWorld.Song("Other.mp3"), b }));
        Boot();
        Assert.True(w.RunUntil(() => w.Store.songList.ContainsKey("Same.mp3")));
        Assert.Equal(140f, w.Store.songList["Same.mp3"].bmp);
        Assert.Equal(2, w.Store.songList.Count);
    }

    [Fact]
    public void Missing_members_keep_the_record_defaults()
    {
        // The tempo is sent as a JSON string and must still be read as the number 128.5.
        server.Map("cfg/songconfig.json", "[{\"path\":\"Bare.mp3\",\"name\":\"Bare\",\"bmp\":\"128.5\"}]");
        Boot();
        Assert.True(w.RunUntil(() => w.Store.songList.ContainsKey("Bare.mp3")));
        var item = w.Store.songList["Bare.mp3"];
        Assert.Equal(128.5f, item.bmp);
        Assert.Equal("", item.tags);
        Assert.Equal("", item.categoryId);
        Assert.Equal(0, item.version);
    }

    /// <summary>
    /// A path must be a bare file name because it becomes part of a local file path. The cases
    /// cover parent steps, absolute paths, both kinds of separator, a drive prefix and blank names.
    /// </summary>
    [Theory]
    [InlineData("../escape.mp3")]
    [InlineData("..")]
    [InlineData("/etc/passwd")]
    [InlineData("sub/song.mp3")]
    [InlineData("sub\\song.mp3")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("C:\\Windows\\x.mp3")]
    public void A_downloaded_path_that_is_not_a_plain_file_name_is_rejected(string badPath)
    {
        // The record starts out valid and only its path is changed, so nothing else can be the
        // cause of the refusal.
        var bad = CatalogueWorld.Song("x.mp3");
        bad.path = badPath;
        server.Map("cfg/songconfig.json", SongConfig.Serialize(new[] { bad, CatalogueWorld.Song("Good.mp3") }));
        Boot();
        Assert.True(w.RunUntil(() => w.Store.songList.ContainsKey("Good.mp3")));

        // One bad record is dropped alone; the good one in the same reply is kept.
        Assert.Single(w.Store.songList);
        Assert.Contains(w.LogLines(LogLevel.Warning), l => l.StartsWith("[RemoteFilesData] song path rejected") && l.Contains($"'{badPath}'"));
        // Nothing can be fetched or written for it either.
        Assert.False(w.Store.IsNewData(badPath, out var file));
        // IsNewData answers false here, as for a finished song, so ERROR in the status is what
        // sets the two apart.
        Assert.Equal(DownloadStatus.ERROR, file.Status);
        var saved = new SongFile(badPath);
        w.Store.SaveFileBinary(new byte[] { 1, 2, 3 }, saved);
        Assert.Equal(DownloadStatus.ERROR, saved.Status);
        // Searches from the parent of the data folder, since "../escape.mp3" would end up above
        // it.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(w.DataDir)!, "escape.mp3", SearchOption.AllDirectories));
        // Of the two refusals only one reaches the player as a write error.
        Assert.Single(w.WriteErrors);
    }

    [Fact]
    public void Remote_paths_follow_the_configuration_address()
    {
        // Only addresses are built here and nothing is requested, so no server has to listen.
        w.ConfigUrl = "http://127.0.0.1:9/a/b/songconfig.json";
        w.DataUrl = "http://127.0.0.1:9/data/";
        Assert.Equal("http://127.0.0.1:9/a/b/songconfig.json", w.Store.RemotePath("songconfig.json"));
        // The table takes the folder of the config address, with the last segment replaced.
        Assert.Equal("http://127.0.0.1:9/a/b/localization.csv", w.Store.RemotePath("localization.csv"));
        // Songs use the data address instead. The space becomes %20 and # becomes %23; a bare #
        // would start a fragment and cut the name short.
        Assert.Equal("http://127.0.0.1:9/data/My%20Song%20%231.mp3", w.Store.RemotePath("My Song #1.mp3"));
    }

    [Fact]
    public void Relative_addresses_follow_the_content_base_so_the_pack_can_be_served_anywhere()
    {
        // BaseUrl is static, so the finally block puts it back for the tests that follow.
        var oldBase = ContentLocation.BaseUrl;
        try
        {
            // The base has no slash at its end, yet "pack" must be kept as a folder and not
            // replaced by the relative name.
            ContentLocation.BaseUrl = server.BaseUrl + "pack";
            w.ConfigUrl = "songconfig.json";
            // "./" stands for the base itself, so songs come from the same folder as the
            // configuration.
            w.DataUrl = "./";
            Assert.Equal(server.BaseUrl + "pack/songconfig.json", w.Store.RemotePath("songconfig.json"));
            Assert.Equal(server.BaseUrl + "pack/localization.csv", w.Store.RemotePath("localization.csv"));
            Assert.Equal(server.BaseUrl + "pack/My%20Song.mp3", w.Store.RemotePath("My Song.mp3"));

            server.Map("pack/songconfig.json", SongConfig.Serialize(remote));
            w.Run(w.Store.DownloadCSVData(SongCatalogue.configFileName));
            Assert.Equal(remote.Select(i => i.path), w.Store.songList.Keys);
        }
        finally { ContentLocation.BaseUrl = oldBase; }
    }

    [Fact]
    public void IsReady_waits_for_the_tuning_values_and_checks_versions_once()
    {
        w.Restart(tuningLoaded: false);
        server.Map("cfg/songconfig.json", SongConfig.Serialize(remote));
        w.Store.LoadConfigData();
        Assert.False(w.Store.IsReady());
        // Calling IsReady too early must not use up the single check, or the download would not
        // start once the values arrive.
        Assert.False(w.Store.isCheckedVersions);

        w.LoadTuning();
        // The first true answer starts the check; the second call must give the same answer
        // without starting another.
        Assert.True(w.Store.IsReady());
        Assert.True(w.Store.IsReady());
        Assert.True(w.RunUntil(() => w.Store.songList.ContainsKey("Remote One.mp3")));
        // Counted after the download has arrived. Both versions read 4.0, and the configuration
        // was fetched all the same, so equal versions do not hold it back.
        Assert.Single(w.LogLines(), l => l.StartsWith("RemoteFilesData.CheckVersions v:4.0 - v2:4.0"));
    }
}
