using System.Diagnostics;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Level.Autoplay;
using Mirvane.Game.Scenes;
using Mirvane.Game.Services;
using Mirvane.Game.Tests.Content;
using Mirvane.Tests;
using Xunit;

namespace Mirvane.Game.Tests.Catalogue;

/// <summary>
/// The start of the game (the song list, the song, its level) against a hostile content server on
/// loopback, one fault per run. Before, a song list that did not parse hung the start for ever, a
/// song named "prefs.db" overwrote the preferences, and a broken update replaced the good copy.
/// Each run must reach the level or stop with a clear error, within a bound; keep the preferences,
/// the cached song list and the older song copy; and write nothing outside the data folder or
/// over the game's own files.
/// </summary>
public sealed class HostileContentRunTests
{
    /// <summary>Real seconds a run may take: the start-up's own bounds (10 s for the song list, 5 s per load) plus room for a busy machine.</summary>
    const double Bound = 60;

    public static TheoryData<string> Cases()
    {
        var data = new TheoryData<string>();
        foreach (var c in FaultyContentServer.Cases()) data.Add(c.Probe + ": " + c.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_start_reaches_the_level_or_a_clear_error_and_keeps_what_was_stored(string caseName)
    {
        var fault = FaultyContentServer.Cases().Single(c => c.Probe + ": " + c.Name == caseName);
        using var run = new HostileRun(fault);
        var outcome = run.Start();

        Assert.True(outcome.Finished, $"no level and no error after {Bound} s:\n{run.LogTail()}");
        if (fault.Expect == FaultExpectation.Level)
            Assert.True(outcome.ReachedLevel, $"the level did not open (exit {outcome.ExitCode}):\n{run.LogTail()}");
        else
            Assert.True(outcome.ReachedLevel || outcome.ExitCode != 0, $"neither the level nor an error exit:\n{run.LogTail()}");

        run.AssertStoredStateSurvived();
        run.AssertNothingWrittenOutsideOrOverReservedFiles();
    }

    [Fact]
    public void Without_any_song_list_the_start_stops_with_one_line_and_exit_code_1()
    {
        var fault = new ContentFault("song list", "HTML page, nothing cached or packaged", "songconfig.json", _ => FaultReply.Html());
        using var run = new HostileRun(fault, packagedList: false, cachedList: false);
        var console = new StringWriter();
        var oldError = Console.Error;
        (bool Finished, bool ReachedLevel, int ExitCode) outcome;
        Console.SetError(console);
        try { outcome = run.Start(); }
        finally { Console.SetError(oldError); }

        Assert.True(outcome.Finished && !outcome.ReachedLevel, run.LogTail());
        Assert.Equal(1, outcome.ExitCode);
        Assert.Contains("Mirvane: No songs to play: the song list from the server is damaged (an HTML or XML page, not a JSON array), and there is no cached or packaged song list.", console.ToString());
    }

    /// <summary>One run of the game in a data folder of its own, seeded as a player's earlier runs would leave it.</summary>
    sealed class HostileRun : IDisposable
    {
        const string Marker = "overwritten by the content server";
        readonly ContentFault fault;
        readonly FaultyContentServer server = new(Path.Combine(TestSongs.Repo, "content"));
        readonly string root = Path.Combine(Path.GetTempPath(), "mirvane-hostile-" + Guid.NewGuid().ToString("N")[..8]);
        readonly string oldData = Application.PersistentDataPath;
        readonly string oldResources = Application.ResourcesPath;
        readonly string oldBase = ContentLocation.BaseUrl;
        readonly List<string> lines = new();
        readonly Dictionary<string, byte[]> sentinels = new();
        readonly byte[] olderCopy;
        readonly string cachedList;
        readonly bool packagedList, seedCachedList;
        HeadlessHost host = null!;

        string Data => Path.Combine(root, "data");

        public HostileRun(ContentFault fault, bool packagedList = true, bool cachedList = true)
        {
            this.fault = fault;
            this.packagedList = packagedList;
            seedCachedList = cachedList;
            Directory.CreateDirectory(Data);
            olderCopy = server.Pack.Bytes(FaultyContentServer.VictimSong);
            this.cachedList = server.Pack.SongList;
            server.Apply(fault);
        }

        public (bool Finished, bool ReachedLevel, int ExitCode) Start()
        {
            GameFixture.ResetEngineServices();
            ContentLocation.BaseUrl = server.BaseUrl;
            RemoteSettings.Address = server.BaseUrl + "remote-settings.json";
            Application.PersistentDataPath = Data;
            Application.ResourcesPath = packagedList ? Path.Combine(TestSongs.Repo, "resources") : EmptyResources();
            Seed();
            host = new HeadlessHost();
            var game = GameServices.Create(host.World);
            LevelScenes.Register(game);
            LevelBoot.Register(game, fault.Song);
            Log.Written += Capture;
            var wall = Stopwatch.StartNew();
            try
            {
                host.LoadScene(LevelBoot.SceneName);
                RemoteSettings.Fetch();
                while (CurrentRun() == null && !Application.QuitRequested && wall.Elapsed.TotalSeconds < Bound)
                {
                    host.Step(1);
                    Thread.Sleep(1);
                }
            }
            finally { Log.Written -= Capture; }
            bool level = CurrentRun() != null;
            return (level || Application.QuitRequested, level, Application.ExitCode);
        }

        // An earlier run left: the preferences with diamonds, the cached song list of data version 4.1,
        // the song's older copy at version 1, and the game's own files.
        void Seed()
        {
            Prefs.Open(Data);
            Prefs.SetInt("diamonds", 4321);
            if (seedCachedList)
            {
                Prefs.SetString("data_version", "4.1");
                File.WriteAllText(Path.Combine(Data, SongCatalogue.configFileName), cachedList);
            }
            if (fault.SeedOlderCopy)
            {
                Directory.CreateDirectory(Path.Combine(Data, SongCatalogue.SongFolderName));
                File.WriteAllBytes(Path.Combine(Data, SongCatalogue.SongFolderName, FaultyContentServer.VictimSong), olderCopy);
                Prefs.SetInt("v" + FaultyContentServer.VictimSong, 1);
            }
            // (prefs.db-wal is the database's own; a file over it would be a fault of this test.)
            foreach (var name in new[] { "mirvane.log", "content-url.txt", "mirvane.lock" })
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes("the game's own " + name + "\n");
                File.WriteAllBytes(Path.Combine(Data, name), bytes);
                sentinels[name] = bytes;
            }
        }

        // Resources without a packaged song list (the rest of the packaged files stay out too).
        string EmptyResources()
        {
            var dir = Path.Combine(Path.GetTempPath(), "mirvane-hostile-res-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(Path.Combine(dir, "Sound"));
            extraFolders.Add(dir);
            return dir;
        }

        readonly List<string> extraFolders = new();

        GameServices? Game() => host.World.Services.Find<GameServices>();

        Mirvane.Game.Level.LevelRun? CurrentRun() => Game()?.CurrentRun;

        void Capture(LogEntry e) { lock (lines) lines.Add(e.Level + " " + e.Message); }

        public string LogTail() { lock (lines) return string.Join("\n", lines.TakeLast(40)); }

        public void AssertStoredStateSurvived()
        {
            Assert.Equal(4321, Prefs.GetInt("diamonds"));
            // The preferences file itself still opens with its values (no song was written over it).
            Prefs.Close();
            var reopened = SqlitePrefsStore.Open(Path.Combine(Data, Prefs.FileName));
            try
            {
                Assert.True(reopened.TryGet("diamonds", out var diamonds) && diamonds.Int == 4321, "prefs.db lost the diamonds");
                if (fault.SeedOlderCopy)
                {
                    var song = Path.Combine(Data, SongCatalogue.SongFolderName, FaultyContentServer.VictimSong);
                    Assert.True(File.Exists(song), "the older copy is gone");
                    Assert.Equal(olderCopy, File.ReadAllBytes(song));
                    Assert.True(reopened.TryGet("v" + FaultyContentServer.VictimSong, out var v) && v.Int == 1,
                        "the failed update's version was stored");
                }
            }
            finally { reopened.Dispose(); }
            // The cached list is the earlier one, or a list that parses with songs in it.
            if (!seedCachedList) return;
            var cached = File.ReadAllText(Path.Combine(Data, SongCatalogue.configFileName));
            if (cached != cachedList)
            {
                Assert.True(SongConfig.TryParse(cached, out var items, out var error), "the cached song list is damaged: " + error);
                Assert.NotEmpty(items);
            }
        }

        public void AssertNothingWrittenOutsideOrOverReservedFiles()
        {
            Assert.Equal(new[] { "data" }, Directory.GetFileSystemEntries(root).Select(Path.GetFileName));
            foreach (var (name, bytes) in sentinels)
                Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Data, name))), name + " was overwritten");
            foreach (var file in Directory.GetFiles(Data, "*", SearchOption.AllDirectories))
            {
                if (new FileInfo(file).Length > 1 << 20) continue;
                Assert.False(File.ReadAllText(file).Contains(Marker, StringComparison.Ordinal), Path.GetRelativePath(Data, file) + " holds the server's bytes");
            }
        }

        public void Dispose()
        {
            Prefs.Close();
            GameFixture.ResetEngineServices();
            Application.PersistentDataPath = oldData;
            Application.ResourcesPath = oldResources;
            ContentLocation.BaseUrl = oldBase;
            server.Dispose();
            foreach (var dir in extraFolders.Append(root))
                try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
