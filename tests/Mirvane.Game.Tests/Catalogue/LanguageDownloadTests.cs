/*
 * Checks how the store fetches localization.csv over HTTP, when a version check leads to that
 * fetch, and how a packaged table reaches the static Localization service. The download tests
 * share a setup that points the config address at a local server; each then maps a table reply,
 * sets the remote version and either runs the download coroutine directly or goes through
 * CheckVersions. The packaged tests need no server and work from the resources folder.
 * Localization and Prefs are reached statically, so the state a test relies on is set before the
 * store runs.
 */
using Mirvane.Engine;
using Xunit;
using Mirvane.Game.Content;

namespace Mirvane.Game.Tests.Catalogue;

public sealed class LanguageDownloadTests : IDisposable
{
    readonly CatalogueWorld w = new();
    readonly TestHttpServer server = new();
    const string Table = "Key,en,id\nHELLO,Hello,Halo\n";

    public LanguageDownloadTests()
    {
        w.WritePackagedConfig(CatalogueWorld.Song("Perfect Fresh Boyfriend.mp3"));
        w.ConfigUrl = server.BaseUrl + "cfg/songconfig.json";
        // An empty array answers the config request without bringing in songs, so only the
        // language table changes anything.
        server.Map("cfg/songconfig.json", "[]");
    }

    public void Dispose()
    {
        server.Dispose();
        w.Dispose();
    }

    bool LanguageRequested() => server.Requests.Contains("/cfg/localization.csv");

    [Fact]
    public void An_accepted_table_is_cached_used_and_its_version_stored()
    {
        server.Map("cfg/localization.csv", Table);
        w.LanguageVersion = "2.1";
        // Running the coroutine directly skips the version comparison made by CheckVersions.
        w.Run(w.Store.DownloadCSVData(SongCatalogue.languageFileName));

        Assert.Equal(Table, File.ReadAllText(w.DataFile("localization.csv")));
        Assert.Equal("2.1", Prefs.GetString("language_version"));
        Assert.Equal("Hello", Localization.Get("HELLO"));
    }

    /// <summary>
    /// The first two replies arrive but fail in parsing, the third fails as a request, hence the
    /// two different log texts.
    /// </summary>
    [Theory]
    [InlineData(200, "<html>Not a table</html>", "[DownloadCSVData] GetDictionary gagal parse language data.")]
    [InlineData(200, "", "[DownloadCSVData] GetDictionary gagal parse language data.")]
    [InlineData(404, "missing", "[DownloadCSVData] language GET fail: HTTP/1.1 404 Not Found")]
    public void A_rejected_or_failed_table_keeps_the_stored_version(int status, string body, string error)
    {
        server.Map("cfg/localization.csv", body, status);
        File.WriteAllText(w.DataFile("localization.csv"), Table);
        w.LanguageVersion = "2.1";
        w.Run(w.Store.DownloadCSVData(SongCatalogue.languageFileName));

        Assert.Contains(error, w.LogLines(LogLevel.Error));
        // The key is never set here, so the fallback "2.0" comes back only if the download left it
        // unwritten; a stored "2.1" would show.
        Assert.Equal("2.0", Prefs.GetString("language_version", "2.0"));
        Assert.Equal(Table, File.ReadAllText(w.DataFile("localization.csv")));
    }

    /// <summary>
    /// Versions compare part by part as numbers: 2.10 is newer than 2.9 because 10 is above 9,
    /// which text order would reverse. An empty stored value leaves the key unset, and 2.1 still
    /// counts as newer.
    /// </summary>
    [Theory]
    [InlineData("2.0", "2.1", true)]
    [InlineData("2.0", "2.0", false)]
    [InlineData("2.10", "2.9", false)]
    [InlineData("2.9", "2.10", true)]
    [InlineData("", "2.1", true)]
    public void The_language_download_runs_only_for_a_newer_version(string stored, string remote, bool downloads)
    {
        server.Map("cfg/localization.csv", Table);
        if (stored.Length > 0) Prefs.SetString("language_version", stored);
        w.LanguageVersion = remote;
        w.Store.CheckVersions();
        Assert.True(w.RunUntil(() => server.Requests.Contains("/cfg/songconfig.json")));
        if (downloads) Assert.True(w.RunUntil(() => File.Exists(w.DataFile("localization.csv"))));
        else
        {
            // The condition can never hold, so this runs the world for the whole 0.3 limit and
            // gives an unwanted request time to show up.
            w.RunUntil(() => false, 0.3);
            Assert.False(LanguageRequested());
        }
    }
}

public sealed class PackagedLanguageTests : IDisposable
{
    readonly CatalogueWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void The_store_hands_the_packaged_table_to_the_service_in_the_stored_language()
    {
        File.WriteAllText(Path.Combine(w.ResourcesDir, "localization.csv"), "Key,en,id\nHELLO,Hello,Halo\n");
        Prefs.SetString("language_id", "id");
        // Clears what an earlier test may have loaded, so the text found below must come from the
        // restarted store.
        Localization.Reset();
        w.Restart();
        Assert.Equal("id", Localization.CurrentLanguage);
        Assert.Equal("Halo", Localization.Get("HELLO"));
        Assert.Contains("Mirvane RemoteFilesData.GetLanguageData: mengakses file bahasa lokal localization.csv", w.LogLines());
    }

    [Fact]
    public void A_missing_packaged_table_is_logged_and_gives_the_empty_text()
    {
        Assert.Equal("", w.Store.GetLanguageData());
        Assert.Contains("[Localization] 'localization.csv' tidak ditemukan di Resources/. Letakkan di 'Assets/Resources/localization.csv' dan load tanpa ekstensi.", w.LogLines(LogLevel.Error));
        Assert.False(Localization.IsLoaded);
    }
}
