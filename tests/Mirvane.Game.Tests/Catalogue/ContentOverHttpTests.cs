using Mirvane.Engine;
using Xunit;
using Mirvane.Game.Content;

namespace Mirvane.Game.Tests.Catalogue;

/// <summary>The bundled content folder served over HTTP drives the real tuning values and catalogue store.</summary>
public sealed class ContentOverHttpTests : IDisposable
{
    static readonly string repo = FindRepo();
    readonly TestHttpServer server = new();
    readonly string oldBase = ContentLocation.BaseUrl;
    readonly CatalogueWorld w;

    public ContentOverHttpTests()
    {
        server.MapFolder(Path.Combine(repo, "content"));
        ContentLocation.BaseUrl = server.BaseUrl;
        w = new CatalogueWorld(linkServices: true);
        RemoteSettings.Address = server.BaseUrl + RemoteSettings.DefaultFileName;
        File.Copy(Path.Combine(repo, "resources", "Sound", "songconfig.json"), Path.Combine(w.ResourcesDir, "Sound", "songconfig.json"));
        File.Copy(Path.Combine(repo, "resources", "localization.csv"), Path.Combine(w.ResourcesDir, "localization.csv"));
        lock (w.Logs) w.Logs.Clear(); // the fixture's first store woke before the packaged files were there
    }

    public void Dispose()
    {
        w.Dispose();
        ContentLocation.BaseUrl = oldBase;
        server.Dispose();
    }

    static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Mirvane.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // settings that take a while to come (a loaded machine) are waited for, not raced
    public void A_first_start_against_the_served_pack_downloads_and_caches_configuration_and_language(bool slowSettings)
    {
        if (slowSettings)
        {
            var body = File.ReadAllBytes(Path.Combine(repo, "content", RemoteSettings.DefaultFileName));
            server.Map(RemoteSettings.DefaultFileName, new TestHttpServer.Reply(200, body, ChunkSize: Math.Max(1, body.Length / 10), ChunkDelayMs: 100));
        }
        var store = w.Restart();
        var tuning = w.Game.Tuning;
        Assert.True(Localization.IsLoaded);
        store.LoadConfigData();
        RemoteSettings.Fetch();
        // No frame runs until the served settings are in: frames would bring the tuning's 3 s
        // fallback closer, and on a loaded machine it came first, so the version check ran with
        // the built-in versions and never fetched the served pack's.
        Assert.True(RemoteSettings.WaitForFetch(TimeSpan.FromSeconds(120)), "the settings never came");
        w.Host.Step();
        Assert.Equal("4.1", tuning.DataVersion);

        Assert.True(w.RunUntil(() => tuning.loaded && store.IsReady(), seconds: 120));
        Assert.True(w.RunUntil(() => Prefs.GetString("data_version") == "4.1" && Prefs.GetString("language_version") == "2.1", seconds: 120));

        Assert.Equal("songconfig.json", tuning.ConfigPath);
        Assert.Equal(server.BaseUrl + "songconfig.json", store.RemotePath(SongCatalogue.configFileName));
        Assert.Contains("/songconfig.json", server.Requests);
        Assert.Contains("/localization.csv", server.Requests);
        Assert.Equal(File.ReadAllText(Path.Combine(repo, "content", "songconfig.json")), File.ReadAllText(w.DataFile("songconfig.json")));
        Assert.True(File.Exists(w.DataFile("localization.csv")));
        Assert.True(store.songList.Count >= 11);
        Assert.Equal(new[] { 1.5f, 2f }, tuning.Distance_MinMax4);
        Assert.Equal(Array.Empty<string>(), w.LogLines(LogLevel.Error));
    }

    [Fact]
    public void Every_catalogue_song_downloads_from_the_served_pack_and_the_packaged_one_is_copied()
    {
        // The real packaged files: the configuration and the song that ships inside the app.
        Application.ResourcesPath = Path.Combine(repo, "resources");
        var store = w.Restart();
        store.LoadConfigData();
        Assert.True(store.songList.Count >= 11);
        foreach (var song in store.songList.Keys)
        {
            Assert.True(File.Exists(Path.Combine(repo, "content", "Preview", song)), "no preview for " + song);
            if (store.IsNewData(song, out var file))
            {
                w.Run(store.DownloadMp3Data(file));
                Assert.Equal(DownloadStatus.READY, file.Status);
            }
            else
            {
                // Only the song that ships inside the app is copied instead of downloaded.
                Assert.Equal("Perfect Fresh Boyfriend.mp3", song);
                Assert.True(w.RunUntil(() => file.Status == DownloadStatus.READY));
            }
            Assert.Equal(File.ReadAllBytes(Path.Combine(repo, "content", song)), File.ReadAllBytes(w.SongFile(song)));
            Assert.False(store.IsNewData(song));
        }
        Assert.DoesNotContain("/Perfect%20Fresh%20Boyfriend.mp3", server.Requests);
        Assert.Contains("/Tangerine%20Ledger%20Swing.mp3", server.Requests);
    }
}
