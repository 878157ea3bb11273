/*
 * Gives a test its own engine world and data folder, without building the game's root: managers
 * are created one by one through the helper methods. The constructor redirects the static engine
 * and game state before it creates the host and loads an empty scene, and disposal resets that
 * state and puts the old data path back. Because this state is static, two fixtures alive at once
 * would overwrite each other's settings. Logged analytics events are collected in a locked list
 * that tests read as snapshots.
 */
using Xunit;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Services;

namespace Mirvane.Game.Tests.Content;

/// <summary>
/// A clean game state per test: fresh world and host, in-memory preferences, no remote values,
/// analytics written to a temp folder and captured, no manager instances left over.
/// </summary>
internal sealed class ProgressFixture : IDisposable
{
    readonly List<AnalyticsEvent> events = new();
    /// <summary>
    /// Read by the field initializer, before the constructor body replaces the path, so that
    /// disposal can restore it.
    /// </summary>
    readonly string oldDataPath = Application.PersistentDataPath;

    public HeadlessHost Host { get; }
    public string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "mirvane-progress-" + Guid.NewGuid().ToString("N"));

    public ProgressFixture(int seed = 1)
    {
        Directory.CreateDirectory(DataFolder);
        Application.PersistentDataPath = DataFolder;
        Prefs.Store = new MemoryPrefsStore();
        // Must come before the subscription below, because resetting analytics drops its
        // listeners.
        ResetStatics();
        Host = new HeadlessHost(seed: seed);
        Analytics.Logged += OnLogged;
        SceneManager.Register("FixtureScene", _ => { });
        Host.LoadScene("FixtureScene");
    }

    /// <summary>
    /// Runs both before and after a test, so neither leftovers from earlier code nor this test's
    /// own instances and caches reach the next one.
    /// </summary>
    public static void ResetStatics()
    {
        RemoteSettings.Reset();
        RemoteSettings.Address = "file:///nonexistent-mirvane-remote/remote-settings.json";
        Analytics.Reset();
        Tuning.ResetStatics();
        AppSettings.ResetStatics();
        ProgressStore.ResetStatics();
        SongCatalogue.instance = null;
        InstallAttribution.instance = null;
        PersistentByName.cache.Clear();
        Util.AndroidStorage = false;
        Util.DirectoryExists = Util.SafeDirectoryExists;
        CatalogueHooks.Reset();
    }

    void OnLogged(AnalyticsEvent e) { lock (events) events.Add(e); }

    /// <summary>
    /// Returns a copy, so a test can enumerate it while further events are logged.
    /// </summary>
    public IReadOnlyList<AnalyticsEvent> Events { get { lock (events) return events.ToArray(); } }

    public IReadOnlyList<string> EventNames => Events.Select(e => e.Name).ToArray();

    public void ClearEvents() { lock (events) events.Clear(); }

    public AnalyticsEvent Single(string name) => Assert.Single(Events, e => e.Name == name);

    /// <summary>Creates a component on its own object with its settings applied before it wakes.</summary>
    public T Create<T>(Action<T>? setup = null, string? name = null) where T : Behaviour, new()
    {
        // Holds back the wake-up until the block ends; without it the component would wake before
        // setup had set its fields.
        using (World.Current.DeferLifecycle())
        {
            var obj = new GameObject(name ?? typeof(T).Name);
            var c = obj.AddComponent<T>();
            setup?.Invoke(c);
            return c;
        }
    }

    /// <summary>Tuning values from built-in defaults at once (no 3 s wait).</summary>
    public Tuning LoadTuning(Action<Tuning>? setup = null)
    {
        var rv = Create(setup);
        rv.HandleRemoteUpdate();
        return rv;
    }

    /// <summary>A catalogue store holding the given songs (in order) and local songs.</summary>
    public SongCatalogue Catalogue(IEnumerable<Song>? songs = null, IEnumerable<Song>? local = null)
    {
        var store = Create<SongCatalogue>();
        // Runs a frame before filling the lists, so the store's own start-up work comes before the
        // test's songs.
        Host.Step();
        foreach (var s in songs ?? Array.Empty<Song>()) store.songList[s.path] = s;
        foreach (var s in local ?? Array.Empty<Song>()) store.localSongList[s.path] = s;
        return store;
    }

    public static Song Song(string path, string type = "LOCK", int diamonds = 0) => new(path, path.Replace(".mp3", " title"), 120, 0, diamonds, type, 1);

    public void Dispose()
    {
        Analytics.Logged -= OnLogged;
        ResetStatics();
        Prefs.Store = new MemoryPrefsStore();
        Application.PersistentDataPath = oldDataPath;
        // A file still held open must not fail the test, so a failed delete just leaves the
        // temporary folder behind.
        try { Directory.Delete(DataFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
