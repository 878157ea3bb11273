using System.Diagnostics;
using Mirvane.Engine;
using Xunit;
using Mirvane.Game.Content;

namespace Mirvane.Game.Tests.Catalogue;

/// <summary>
/// A headless world with a catalogue store, its own data and resources folders and hooks
/// pointed at a test server. Folders survive <see cref="Restart"/> so a "later run" sees the
/// files of the first.
/// </summary>
internal sealed class CatalogueWorld : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "mirvane-catalogue-" + Guid.NewGuid().ToString("N")[..8]);
    readonly string oldResources = Application.ResourcesPath;
    readonly string oldData = Application.PersistentDataPath;
    readonly IPrefsStore oldPrefs = Prefs.Store;

    public HeadlessHost Host { get; private set; } = null!;
    public SongCatalogue Store { get; private set; } = null!;
    public List<LogEntry> Logs { get; } = new();
    public List<string> Messages { get; } = new();
    public List<string> WriteErrors { get; } = new();
    public List<string> Added { get; } = new();
    public List<string> Dropped { get; } = new();
    public string DataDir => Path.Combine(root, "data");
    public string ResourcesDir => Path.Combine(root, "resources");

    public string ConfigUrl = "";
    public string DataUrl = "";
    public string DataVersion = "4.0";
    public string LanguageVersion = "2.0";
    public bool SettingsLoaded = true;

    /// <param name="linkServices">True: keep the game's own links (tuning values, settings) instead of the test hooks.</param>
    public CatalogueWorld(bool linkServices = false)
    {
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(Path.Combine(ResourcesDir, "Sound"));
        Application.PersistentDataPath = DataDir;
        Application.ResourcesPath = ResourcesDir;
        Prefs.Store = new MemoryPrefsStore();
        Log.ConsoleEnabled = false;
        Log.Written += Capture;
        Localization.Reset();
        if (linkServices) CatalogueHooks.Reset();
        else Hook();
        Restart();
    }

    void Capture(LogEntry e) { lock (Logs) Logs.Add(e); }

    void Hook()
    {
        CatalogueHooks.SettingsLoaded = () => SettingsLoaded;
        CatalogueHooks.ConfigPath = () => ConfigUrl;
        CatalogueHooks.DataPath = () => DataUrl;
        CatalogueHooks.DataVersion = () => DataVersion;
        CatalogueHooks.LanguageVersion = () => LanguageVersion;
        CatalogueHooks.ShowMessage = Messages.Add;
        CatalogueHooks.ShowWriteError = WriteErrors.Add;
        CatalogueHooks.LocalSongAdded = Added.Add;
        CatalogueHooks.DropSongFromPlayer = Dropped.Add;
    }

    /// <summary>A new run of the app: a fresh world and store; files and preferences stay.</summary>
    public SongCatalogue Restart()
    {
        SongCatalogue.instance = null;
        Host = new HeadlessHost();
        Store = new GameObject("RemoteFilesData").AddComponent<SongCatalogue>();
        return Store;
    }

    public void WritePackagedConfig(params Song[] items) =>
        File.WriteAllText(Path.Combine(ResourcesDir, "Sound", "songconfig.json"), SongConfig.Serialize(items));

    public string DataFile(string name) => Path.Combine(DataDir, name);

    /// <summary>Steps frames until the condition holds or 10 s of real time pass (downloads run on worker threads).</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Runs a routine of the store to its end.</summary>
    public void Run(System.Collections.IEnumerator routine)
    {
        var co = Store.StartCoroutine(routine);
        Assert.True(RunUntil(() => co.IsDone), "routine did not finish");
    }

    public IReadOnlyList<string> LogLines(LogLevel? level = null)
    {
        lock (Logs) return Logs.Where(l => level == null || l.Level == level).Select(l => l.Message).ToList();
    }

    public void Dispose()
    {
        Log.Written -= Capture;
        Log.ConsoleEnabled = true;
        SongCatalogue.instance = null;
        Application.ResourcesPath = oldResources;
        Application.PersistentDataPath = oldData;
        Prefs.Store = oldPrefs;
        Localization.Reset();
        CatalogueHooks.Reset();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    public static Song Song(string path, float bmp = 120, int version = 1, string type = "OPEN") =>
        new(path, Path.GetFileNameWithoutExtension(path), bmp, 0.5f, 0, type, version) { categoryId = "1" };
}
