using System.Diagnostics;
using System.Text.Json;
using Mirvane.Engine;
using Xunit;
using Mirvane.Game.Content;
using Mirvane.Game.Services;
using Mirvane.Game.Tests.Content;

namespace Mirvane.Game.Tests.Catalogue;

/// <summary>
/// A headless game whose catalogue store has its own data and resources folders, with the
/// addresses and versions of the tuning values pointed at a test server through the remote
/// settings. Folders and preferences survive <see cref="Restart"/>, so a "later run" sees the
/// files of the first. Messages the store shows the player are caught by a message popup.
/// </summary>
internal sealed class CatalogueWorld : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "mirvane-catalogue-" + Guid.NewGuid().ToString("N")[..8]);
    readonly string oldResources = Application.ResourcesPath;
    readonly GameFixture fx;
    bool tuned;
    string configUrl = "", dataUrl = "", dataVersion = "4.0", languageVersion = "2.0";

    public HeadlessHost Host => fx.Host;
    public GameServices Game => fx.Game;
    public SongCatalogue Store => fx.Game.Catalogue;
    public List<LogEntry> Logs { get; } = new();
    /// <summary>Texts shown in the message popup.</summary>
    public IReadOnlyList<string> Messages => messages.Texts;
    ShownMessages messages = null!;
    /// <summary>Errors handed to the player's message place (the transition overlay shows them).</summary>
    public IReadOnlyList<string> WriteErrors => Game.Messages.Pending;
    public string DataDir => Path.Combine(root, "data");
    public string ResourcesDir => Path.Combine(root, "resources");

    public string ConfigUrl { get => configUrl; set { configUrl = value; Tune(); } }
    public string DataUrl { get => dataUrl; set { dataUrl = value; Tune(); } }
    public string DataVersion { get => dataVersion; set { dataVersion = value; Tune(); } }
    public string LanguageVersion { get => languageVersion; set { languageVersion = value; Tune(); } }

    /// <param name="linkServices">True: the tuning values come from the game's own remote settings, not from this fixture.</param>
    /// <param name="tuningLoaded">False: the tuning values are not loaded until <see cref="LoadTuning"/>.</param>
    public CatalogueWorld(bool linkServices = false, bool tuningLoaded = true)
    {
        fx = new GameFixture(dataFolder: DataDir);
        Directory.CreateDirectory(Path.Combine(ResourcesDir, "Sound"));
        Application.ResourcesPath = ResourcesDir;
        Log.ConsoleEnabled = false;
        Log.Written += Capture;
        Localization.Reset();
        tuned = !linkServices && tuningLoaded;
        Open();
    }

    void Capture(LogEntry e) { lock (Logs) Logs.Add(e); }

    /// <summary>A new run of the app: a fresh world, root and store; files and preferences stay.</summary>
    /// <param name="tuningLoaded">False: this run's tuning values are not loaded until <see cref="LoadTuning"/>.</param>
    public SongCatalogue Restart(bool? tuningLoaded = null)
    {
        if (tuningLoaded is { } loaded) tuned = loaded;
        fx.Restart();
        return Open();
    }

    SongCatalogue Open()
    {
        var store = fx.Game.Catalogue;
        PopupHostStandIn.Add(fx.Game);
        messages = new ShownMessages(fx.Game);
        Tune();
        return store;
    }

    /// <summary>Loads the tuning values of this fixture (for a world made with them not loaded).</summary>
    public void LoadTuning()
    {
        tuned = true;
        Tune();
    }

    void Tune()
    {
        if (!tuned || !fx.HasGame) return;
        var json = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["ConfigPathNew2"] = configUrl,
            ["DataPath"] = dataUrl,
            ["DataVersion"] = dataVersion,
            ["LanguageVersion"] = languageVersion,
        });
        Assert.True(RemoteSettings.Apply(json, out var error), error);
        Game.Tuning.HandleRemoteUpdate();
    }

    public void WritePackagedConfig(params Song[] items) =>
        File.WriteAllText(Path.Combine(ResourcesDir, "Sound", "songconfig.json"), SongConfig.Serialize(items));

    public string DataFile(string name) => Path.Combine(DataDir, name);

    /// <summary>Where a downloaded song is kept: the songs folder of the data folder.</summary>
    public string SongFile(string name) => Path.Combine(DataDir, SongCatalogue.SongFolderName, name);

    /// <summary>Writes a song into the songs folder, as an earlier download would have.</summary>
    public void WriteSong(string name, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SongFile(name))!);
        File.WriteAllBytes(SongFile(name), bytes);
    }

    /// <summary>Files of the songs folder (none when it does not exist).</summary>
    public string[] SongFolderFiles()
    {
        var folder = Path.Combine(DataDir, SongCatalogue.SongFolderName);
        return Directory.Exists(folder) ? Directory.GetFiles(folder) : Array.Empty<string>();
    }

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
        fx.Dispose();
        Application.ResourcesPath = oldResources;
        Localization.Reset();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    public static Song Song(string path, float bmp = 120, int version = 1, string type = "OPEN") =>
        new(path, Path.GetFileNameWithoutExtension(path), bmp, 0.5f, 0, type, version) { categoryId = "1" };

}
