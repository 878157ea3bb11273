using Xunit;
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Mirvane.Engine.Tests.Platform;

public sealed class PrefsTests : IDisposable
{
    readonly TempFolder dir = new();
    // Made here, not in a test method, so Dispose closes the store of this test's world.
    readonly World world = World.Reset();

    public void Dispose()
    {
        Prefs.Close();
        SqliteConnection.ClearAllPools();
        dir.Dispose();
    }

    [Fact]
    public void Values_of_every_kind_survive_reopening_the_file()
    {
        Prefs.Open(dir.Path);
        Prefs.SetInt("bestscore", 1234);
        Prefs.SetInt("min", int.MinValue);
        Prefs.SetFloat("latency", 0.1f);
        Prefs.SetFloat("tiny", float.Epsilon);
        Prefs.SetString("name", "Lagu 'baru'; DROP TABLE prefs; -- ✓");
        Prefs.SetString("empty", "");
        Prefs.SetInt("overwritten", 1);
        Prefs.SetString("overwritten", "now text");
        Prefs.SetInt("gone", 5);
        Prefs.DeleteKey("gone");
        Prefs.Close();

        Prefs.Open(dir.Path);
        Assert.Equal(1234, Prefs.GetInt("bestscore"));
        Assert.Equal(int.MinValue, Prefs.GetInt("min"));
        Assert.Equal(0.1f, Prefs.GetFloat("latency"));
        Assert.Equal(float.Epsilon, Prefs.GetFloat("tiny"));
        Assert.Equal("Lagu 'baru'; DROP TABLE prefs; -- ✓", Prefs.GetString("name"));
        Assert.True(Prefs.HasKey("empty"));
        Assert.Equal("", Prefs.GetString("empty", "default"));
        Assert.Equal("now text", Prefs.GetString("overwritten"));
        Assert.Equal(7, Prefs.GetInt("overwritten", 7)); // read with another type: the default
        Assert.False(Prefs.HasKey("gone"));
        Assert.Equal(3, Prefs.GetInt("gone", 3));
    }

    [Fact]
    public void DeleteAll_is_stored_too()
    {
        Prefs.Open(dir.Path);
        Prefs.SetInt("a", 1);
        Prefs.SetString("b", "x");
        Prefs.DeleteAll();
        Prefs.SetInt("after", 2);
        Prefs.Close();

        Prefs.Open(dir.Path);
        Assert.False(Prefs.HasKey("a"));
        Assert.False(Prefs.HasKey("b"));
        Assert.Equal(2, Prefs.GetInt("after"));
    }

    [Fact]
    public async Task A_value_written_by_a_process_killed_right_after_the_write_is_kept()
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "Mirvane.PrefsProbe.dll");
        Assert.True(File.Exists(probe), "probe not built beside the tests: " + probe);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(probe);
        psi.ArgumentList.Add(dir.Path);
        psi.ArgumentList.Add("diamonds");
        psi.ArgumentList.Add("4321");
        using var child = Process.Start(psi)!;
        try
        {
            string? line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal("written", line);
            Assert.False(child.HasExited);
        }
        finally
        {
            child.Kill(); // SIGKILL on Linux: no finalizers, no flush, no checkpoint
            child.WaitForExit();
        }
        Assert.Equal(137, child.ExitCode); // 128 + SIGKILL
        Assert.True(File.Exists(dir.File("prefs.db-wal")), "the write should still sit in the journal");

        Prefs.Open(dir.Path);
        Assert.Equal(4321, Prefs.GetInt("diamonds"));
    }

    public static TheoryData<string> Damages => new() { "garbage", "truncated", "header-only" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_moved_aside_logged_and_the_game_starts_with_defaults(string damage)
    {
        string db = dir.File("prefs.db");
        MakeValidDatabase(db);
        byte[] original = File.ReadAllBytes(db);
        byte[] damaged = damage switch
        {
            "garbage" => Garbage(8192),
            "truncated" => original[..(original.Length / 2 + 100)],
            _ => original[..100],
        };
        if (damage == "truncated") Assert.True(original.Length >= 4 * 4096, "fixture should span several pages");
        File.WriteAllBytes(db, damaged);

        using var log = new LogCapture();
        var store = Prefs.Open(dir.Path);

        Assert.True(log.Has(LogLevel.Warning, "prefs.db is damaged"), string.Join("\n", log.Entries));
        Assert.NotNull(store.DamagedCopyPath);
        Assert.StartsWith(db + ".damaged-", store.DamagedCopyPath);
        Assert.Equal(damaged, File.ReadAllBytes(store.DamagedCopyPath!)); // kept as it was for inspection
        Assert.True(store.IsPersistent);
        Assert.False(Prefs.HasKey("bestscore"));
        Assert.Equal(9, Prefs.GetInt("bestscore", 9));

        Prefs.SetInt("bestscore", 55);
        Prefs.Close();
        Prefs.Open(dir.Path);
        Assert.Equal(55, Prefs.GetInt("bestscore"));
    }

    [Fact]
    public void A_folder_where_no_file_can_be_made_keeps_values_in_memory_without_throwing()
    {
        string blocker = dir.File("not-a-folder");
        File.WriteAllText(blocker, "x");
        using var log = new LogCapture();
        var store = Prefs.Open(blocker); // the data folder path is a file

        Assert.False(store.IsPersistent);
        Assert.True(log.Has(LogLevel.Error, "[Prefs]"));
        Prefs.SetInt("k", 3);
        Assert.Equal(3, Prefs.GetInt("k"));
    }

    static void MakeValidDatabase(string path)
    {
        using (var store = SqlitePrefsStore.Open(path))
        {
            store.Set("bestscore", new PrefValue(PrefKind.Int, 100, 0, null));
            for (int i = 0; i < 200; i++) store.Set("filler" + i, new PrefValue(PrefKind.Text, 0, 0, new string('x', 200)));
            store.Flush();
        }
        SqliteConnection.ClearAllPools();
        // Fold the journal in, so the main file alone holds everything.
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE); PRAGMA journal_mode=DELETE;";
        cmd.ExecuteNonQuery();
    }

    static byte[] Garbage(int n)
    {
        var bytes = new byte[n];
        new Random(7).NextBytes(bytes);
        return bytes;
    }
}
