/*
 * Starts the game's boot scene in a headless host and checks its three outcomes: the song is
 * fetched and its level opens, the fetch fails and the game quits with code 1, or the name is not
 * in the song list and it quits with code 2. A test first points the static paths and addresses at
 * a temporary data folder and the repository's content, then creates the services, registers the
 * scenes and loads the boot scene. From there it steps frames until a run exists or a quit is
 * requested. The statics are shared by the whole process, so the constructor resets the engine
 * services and Dispose resets them again and puts the saved values back.
 */
using Mirvane.Engine;
using Mirvane.Game.Tests.Catalogue;
using Mirvane.Game.Tests.Content;
using Xunit;
using Mirvane.Game.Audio;
using Mirvane.Game.Level;
using Mirvane.Game.Services;
using Mirvane.Game.Level.Autoplay;
using Mirvane.Game.Scenes;
using Mirvane.Game.Content;

namespace Mirvane.Game.Tests.Level;

/// <summary>The start of the executable against a content server: the song comes over HTTP into the data folder, then its level opens.</summary>
public sealed class LevelBootTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own folder and cannot find a
    /// song that an earlier test downloaded.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "mirvane-levelboot-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the values from before the
    /// reset.
    /// </summary>
    readonly string oldData = Application.PersistentDataPath;
    readonly string oldResources = Application.ResourcesPath;
    readonly string oldBase = ContentLocation.BaseUrl;
    readonly TestHttpServer server = new();

    public LevelBootTests()
    {
        Directory.CreateDirectory(dir);
        GameFixture.ResetEngineServices();
    }

    public void Dispose()
    {
        // The reset comes before the saved values are assigned, so those have the last word
        // whatever the reset sets.
        GameFixture.ResetEngineServices();
        Application.PersistentDataPath = oldData;
        Application.ResourcesPath = oldResources;
        ContentLocation.BaseUrl = oldBase;
        server.Dispose();
        // Cleaning up is best effort: a file still in use leaves the temporary folder behind
        // instead of failing the test.
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Null while no services or no run exist, which lets the tests poll it as the sign that a
    /// level has opened.
    /// </summary>
    static LevelRun? CurrentRun(HeadlessHost host) => host.World.Services.Find<GameServices>()?.CurrentRun;

    static string Repo()
    {
        // Climbs from the test binaries' folder to the one holding the solution file. Parent is
        // null above the drive's root, which ends the loop and leads to the throw.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Mirvane.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    [Fact]
    public void A_song_missing_from_the_data_folder_is_downloaded_before_its_level_opens()
    {
        string repo = Repo();
        server.MapFolder(Path.Combine(repo, "content"));
        ContentLocation.BaseUrl = server.BaseUrl;
        // The file name is appended directly, so BaseUrl has to end in a slash.
        RemoteSettings.Address = server.BaseUrl + "remote-settings.json";
        Application.PersistentDataPath = dir;
        Application.ResourcesPath = Path.Combine(repo, "resources");
        Prefs.Store = new MemoryPrefsStore();
        var host = new HeadlessHost();
        var game = GameServices.Create(host.World);
        LevelScenes.Register(game);
        LevelBoot.Register(game, "Pixel Orchard Parade.mp3");
        var lines = new List<string>();
        Action<LogEntry> onLog = e => { lock (lines) lines.Add(e.Message); };
        Log.Written += onLog;
        try
        {
            host.LoadScene(LevelBoot.SceneName);
            // The download and the decode run on worker threads: give them real time between frames.
            var wall = System.Diagnostics.Stopwatch.StartNew();
            // A requested quit also ends the wait, so a failed start is reported with its log
            // lines at once and not after 30 seconds.
            while (CurrentRun(host) == null && !Application.QuitRequested && wall.Elapsed.TotalSeconds < 30)
            {
                host.Step(1);
                Thread.Sleep(1);
            }
            Assert.True(CurrentRun(host) != null, "the level never opened:\n" + string.Join("\n", lines));
        }
        finally { Log.Written -= onLog; }
        // The server records the escaped path, with each space as %20. The request shows that the
        // song came from the server.
        Assert.Contains("/Pixel%20Orchard%20Parade.mp3", server.Requests);
        Assert.Equal(File.ReadAllBytes(Path.Combine(repo, "content", "Pixel Orchard Parade.mp3")),
                     File.ReadAllBytes(Path.Combine(dir, SongCatalogue.SongFolderName, "Pixel Orchard Parade.mp3")));
        Assert.True(GameServices.Of(host.World).Music.isReady);
        Assert.StartsWith("Theme", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void A_song_that_can_be_neither_fetched_nor_found_quits_with_exit_code_1_without_a_level()
    {
        string repo = Repo();
        server.MapFolder(Path.Combine(repo, "content"));
        // The served list has a song whose file is nowhere: not on the server, not in the content folder.
        Assert.True(SongConfig.TryParse(File.ReadAllText(Path.Combine(repo, "content", "songconfig.json")), out var songs, out var error), error);
        // With a valid entry in the served list the song passes the lookup and fails only at the
        // download, which is what separates exit code 1 from the 2 of an unknown name.
        songs.Add(new Song("Ghost Song.mp3", "Ghost Song", 120, 0, 0, "OPEN", 1));
        server.Map("songconfig.json", SongConfig.Serialize(songs));
        ContentLocation.BaseUrl = server.BaseUrl;
        RemoteSettings.Address = server.BaseUrl + "remote-settings.json";
        Application.PersistentDataPath = dir;
        Application.ResourcesPath = Path.Combine(repo, "resources");
        Prefs.Store = new MemoryPrefsStore();
        var host = new HeadlessHost();
        var game = GameServices.Create(host.World);
        LevelScenes.Register(game);
        LevelBoot.Register(game, "Ghost Song.mp3");
        var lines = new List<string>();
        Action<LogEntry> onLog = e => { lock (lines) lines.Add(e.Message); };
        Log.Written += onLog;
        try
        {
            host.LoadScene(LevelBoot.SceneName);
            var wall = System.Diagnostics.Stopwatch.StartNew();
            // No run is expected here, so only the quit or the time limit ends the loop.
            while (!Application.QuitRequested && wall.Elapsed.TotalSeconds < 30)
            {
                host.Step(1);
                Thread.Sleep(1);
            }
        }
        finally { Log.Written -= onLog; }
        Assert.True(Application.QuitRequested, string.Join("\n", lines));
        Assert.Equal(1, Application.ExitCode);
        Assert.Null(CurrentRun(host));
        Assert.Contains("/Ghost%20Song.mp3", server.Requests);
        lock (lines) Assert.Contains(lines, l => l.StartsWith("[LevelLauncher] cannot start 'Ghost Song.mp3': the download failed"));
        // A failed download must not leave an empty or partial file under the song's name.
        Assert.False(File.Exists(Path.Combine(dir, SongCatalogue.SongFolderName, "Ghost Song.mp3")));
    }

    [Fact]
    public void An_unknown_song_asked_for_quits_with_exit_code_2()
    {
        string repo = Repo();
        // The content folder itself serves as the base through a file URI. The trailing slash
        // marks it as a folder, so that names resolve beneath it.
        ContentLocation.BaseUrl = new Uri(Path.Combine(repo, "content") + "/").AbsoluteUri;
        Application.PersistentDataPath = dir;
        Application.ResourcesPath = Path.Combine(repo, "resources");
        Prefs.Store = new MemoryPrefsStore();
        var host = new HeadlessHost();
        // Only the boot scene is registered, since the start has to end before any level scene is
        // needed.
        LevelBoot.Register(GameServices.Create(host.World), "No Such Song.mp3");
        host.LoadScene(LevelBoot.SceneName);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!Application.QuitRequested && wall.Elapsed.TotalSeconds < 30) host.Step(1);
        Assert.True(Application.QuitRequested);
        Assert.Equal(2, Application.ExitCode);
        Assert.Null(CurrentRun(host));
    }
}
