/*
 * Runs the static Prefs store against real SQLite files and checks what outlives a reopen, a
 * killed process, a damaged file, an unusable folder, a lock held elsewhere, malformed rows and a
 * full disk. The usual path is to open a fresh temp folder, write through Prefs, close, open the
 * same folder again and read, since only the second open shows what reached the disk. Prefs keeps
 * one current store for the process, so a test must close it before reopening, and Dispose closes
 * it at the end. Helpers supply a second raw connection that takes locks, a polling wait and a
 * ready-made database.
 */
using Xunit;
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Mirvane.Engine.Tests.Platform;

public sealed class PrefsTests : IDisposable
{
    readonly TempFolder dir = new();
    // Made here, not in a test method, so Dispose closes the store of this test's world.
    readonly World world = World.Reset();

    /// <summary>
    /// The order matters: the store lets go of its connection, the pools then close the handles
    /// they kept, and only then can the folder be deleted on systems that refuse to delete open
    /// files.
    /// </summary>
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
        // The smallest positive float and int.MinValue above would show any narrowing or rounding
        // on the way through the file's columns.
        Prefs.SetFloat("tiny", float.Epsilon);
        // The quote, semicolon and comment dashes would break a statement that had the value
        // pasted into its SQL; the check mark covers text outside ASCII.
        Prefs.SetString("name", "Lagu 'baru'; DROP TABLE prefs; -- ✓");
        Prefs.SetString("empty", "");
        Prefs.SetInt("overwritten", 1);
        // The key changes its kind here, so the second write must replace the int as well as add
        // the text. Reading it as an int after the reopen then gives the caller's default, 7.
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
        // An empty string is a stored value, not a missing key, so the default passed here must
        // not come back.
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
        // Set after DeleteAll to pin the order: a delete that reached the file late would take
        // this key with it.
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
            // The probe's line tells that its write call has returned. The time limit keeps a hung
            // probe from blocking the test run.
            string? line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal("written", line);
            // A probe that had already ended would have closed its store normally, and the kill
            // below would prove nothing.
            Assert.False(child.HasExited);
        }
        finally
        {
            child.Kill(); // SIGKILL on Linux: no finalizers, no flush, no checkpoint
            child.WaitForExit();
        }
        Assert.Equal(137, child.ExitCode); // 128 + SIGKILL
        // SQLite normally removes this file when the last connection closes. Finding it shows that
        // no clean close took place, so the open below has to recover the value from the journal.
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
        // Three depths of damage: random bytes without a SQLite header, a file cut in the middle
        // of a page, and the 100-byte header alone. For a 40960-byte original the cut falls at
        // 20580, which is 100 bytes past a 4096-byte page boundary.
        byte[] damaged = damage switch
        {
            "garbage" => Garbage(8192),
            "truncated" => original[..(original.Length / 2 + 100)],
            _ => original[..100],
        };
        // MakeValidDatabase stores 200 texts of 200 characters, about 40,000 bytes, so four pages
        // is a low bar. It guards the truncated case against a fixture that shrinks until the cut
        // no longer loses whole pages.
        if (damage == "truncated") Assert.True(original.Length >= 4 * 4096, "fixture should span several pages");
        File.WriteAllBytes(db, damaged);

        // Capturing starts before Open because the warning is logged while the file is being
        // opened.
        using var log = new LogCapture();
        var store = Prefs.Open(dir.Path);

        Assert.True(log.Has(LogLevel.Warning, "prefs.db is damaged"), string.Join("\n", log.Entries));
        Assert.NotNull(store.DamagedCopyPath);
        Assert.StartsWith(db + ".damaged-", store.DamagedCopyPath);
        Assert.Equal(damaged, File.ReadAllBytes(store.DamagedCopyPath!)); // kept as it was for inspection
        // Moving the bad file aside must leave room for a new one at the same path. The write and
        // reopen below prove that the new file really stores values.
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
        // A plain file where a folder is expected fails for every user, while a folder without
        // write permission would not stop an administrator account.
        File.WriteAllText(blocker, "x");
        using var log = new LogCapture();
        var store = Prefs.Open(blocker); // the data folder path is a file

        Assert.False(store.IsPersistent);
        Assert.True(log.Has(LogLevel.Error, "[Prefs]"));
        Prefs.SetInt("k", 3);
        Assert.Equal(3, Prefs.GetInt("k"));
    }

    /// <summary>
    /// Stands in for another process: a connection that Prefs knows nothing about. Pooling is off
    /// so that disposing it really closes the file and drops its locks. The caller owns and
    /// disposes it.
    /// </summary>
    static SqliteConnection Other(string db)
    {
        var c = new SqliteConnection($"Data Source={db};Pooling=False");
        c.Open();
        return c;
    }

    /// <summary>
    /// Runs the text as it stands, and several statements separated by semicolons run in one call,
    /// which the locked-at-start test relies on.
    /// </summary>
    static void Run(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Checks every 10 ms until the condition holds or the time is up, then asks once more, so a
    /// change during the last sleep still counts. The condition may run many times and should have
    /// no side effects.
    /// </summary>
    static bool Eventually(Func<bool> condition, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition() && DateTime.UtcNow < until) Thread.Sleep(10);
        return condition();
    }

    [Fact]
    public void Writes_while_another_process_holds_the_lock_wait_in_memory_and_land_when_it_goes()
    {
        // Before, each write waited 2 s on the main thread for the lock and then was lost.
        using var log = new LogCapture();
        var store = Prefs.Open(dir.Path);
        Prefs.SetInt("before", 1);
        using (var other = Other(store.FilePath))
        {
            // Takes the write lock at once instead of at the first write, so the very next Prefs
            // call already meets a locked file.
            Run(other, "BEGIN EXCLUSIVE");
            for (int i = 0; i < 50; i++) Prefs.SetInt("PlayCount", i);
            Prefs.SetString("name", "kept");
            Prefs.DeleteKey("before");
            Assert.Equal(49, Prefs.GetInt("PlayCount"));
            // The 52 calls above touch three keys: PlayCount 50 times, name once and before once.
            // A queue that keeps the newest change per key therefore never holds more than 3,
            // while one entry per call would reach 52.
            Assert.True(store.PendingWrites is > 0 and <= 3, $"{store.PendingWrites} waiting: one per key at most");
            Run(other, "COMMIT");
        }
        // Nothing is written after the COMMIT, so the waiting changes have to land without a new
        // write to set them off.
        Assert.True(Eventually(() => store.PendingWrites == 0), "the waiting writes never landed");
        Assert.True(store.IsPersistent);
        Prefs.Close();

        Prefs.Open(dir.Path);
        Assert.Equal(49, Prefs.GetInt("PlayCount"));
        Assert.Equal("kept", Prefs.GetString("name"));
        Assert.False(Prefs.HasKey("before"));
        // One line for the whole blocked period, however many writes met the lock.
        Assert.Single(log.Entries, e => e.Message.Contains("is locked by another process"));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("damaged"));
        // A locked file must not be taken for a damaged one, or good data would be moved aside.
        Assert.DoesNotContain(Directory.GetFiles(dir.Path), f => f.Contains(".damaged-"));
    }

    // Before: a file in the rollback-journal mode locked at start kept the whole session in memory, even after the lock went.
    [Theory]
    [InlineData("BEGIN EXCLUSIVE")]  // the older mode: a writer's lock blocks readers too, so nothing can be read at start
    [InlineData("BEGIN IMMEDIATE")]  // readers may read, but the switch to WAL needs the only lock
    public void A_file_in_the_older_journal_mode_locked_at_start_is_opened_when_the_lock_goes_and_nothing_is_lost(string lockKind)
    {
        string db = dir.File("prefs.db");
        MakeValidDatabase(db); // rollback journal, bestscore 100
        using var log = new LogCapture();
        SqlitePrefsStore store;
        using (var other = Other(db))
        {
            Run(other, lockKind + "; INSERT INTO prefs (key, kind, int_value) VALUES ('x', 0, 1)");
            store = Prefs.Open(dir.Path);
            Prefs.SetInt("PlayCount", 5);
            Prefs.SetString("name", "session");
            // With the exclusive lock the session could not read this key from the file, so the
            // delete has to be remembered for a key it has never seen. filler8 is the control that
            // must stay.
            Prefs.DeleteKey("filler7");
            Assert.Equal(5, Prefs.GetInt("PlayCount"));
            Assert.True(store.PendingWrites > 0, "the session's writes wait for the lock");
            Run(other, "ROLLBACK");
        }
        Assert.True(Eventually(() => store.IsPersistent && !store.IsOpenPending && store.PendingWrites == 0), "the file was never opened after the lock went");
        // Waited for separately, so the switch to WAL may come after the session's writes have
        // landed.
        Assert.True(Eventually(() => store.JournalMode == "wal"), "the file was not turned to WAL: " + store.JournalMode);
        Assert.Equal(100, Prefs.GetInt("bestscore")); // what was stored before
        Assert.Equal(5, Prefs.GetInt("PlayCount"));   // what the session set
        Assert.Null(store.DamagedCopyPath);
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("damaged") || e.Message.Contains("memory only"));
        Prefs.SetInt("later", 1);
        Prefs.Close();

        Prefs.Open(dir.Path);
        Assert.Equal((100, 5, "session", 1), (Prefs.GetInt("bestscore"), Prefs.GetInt("PlayCount"), Prefs.GetString("name"), Prefs.GetInt("later")));
        Assert.False(Prefs.HasKey("filler7"));
        Assert.True(Prefs.HasKey("filler8"));
        Assert.False(Prefs.HasKey("x")); // the other process's write was rolled back
    }

    [Fact]
    public void Rows_without_a_key_or_kind_are_dropped_and_the_store_stays_on_disk()
    {
        // Before, one NULL key made every start fall back to memory-only preferences.
        string db = dir.File("prefs.db");
        using (var c = Other(db))
        {
            // Made by hand without a primary key or NOT NULL, so that the table accepts the NULL
            // and duplicate keys below.
            Run(c, "CREATE TABLE prefs (key TEXT, kind INTEGER, int_value INTEGER, float_value REAL, text_value TEXT)");
            // Three of the six rows are unusable: the NULL key, the NULL kind and the unknown kind
            // 9. That is the 3 in the expected warning; the repeated 'good' row is not counted.
            Run(c, "INSERT INTO prefs VALUES (NULL, 0, 1, NULL, NULL), ('good', 0, 5, NULL, NULL), ('nokind', NULL, 2, NULL, NULL), " +
                   "('badkind', 9, 3, NULL, NULL), ('name', 2, NULL, NULL, 'Lagu'), ('good', 0, 6, NULL, NULL)");
        }
        using (var log = new LogCapture())
        {
            var store = Prefs.Open(dir.Path);
            Assert.True(store.IsPersistent);
            Assert.Equal(6, Prefs.GetInt("good")); // the later row of a duplicated key wins
            Assert.Equal("Lagu", Prefs.GetString("name"));
            Assert.False(Prefs.HasKey("nokind"));
            Assert.True(log.Has(LogLevel.Warning, "3 unreadable rows"), string.Join("\n", log.Entries));
            Prefs.SetInt("new", 7);
            Prefs.Close();
        }
        using (var log = new LogCapture())
        {
            Prefs.Open(dir.Path);
            Assert.Equal(7, Prefs.GetInt("new"));
            Assert.Equal(6, Prefs.GetInt("good"));
            // Silence on the second open shows that the bad rows were removed from the file, not
            // just skipped while reading.
            Assert.DoesNotContain(log.Entries, e => e.Message.Contains("unreadable"));
        }
    }

    [Fact]
    public void A_full_disk_while_saving_keeps_the_values_in_memory_and_says_so_once()
    {
        using var log = new LogCapture();
        var store = Prefs.Open(dir.Path);
        // Comes after Open so that the store starts normally and only the writes that follow meet
        // the full disk.
        store.FillDiskForTest();
        for (int i = 0; i < 100; i++) Prefs.SetString("big" + i, new string('x', 4000));
        Prefs.Save();
        Assert.Equal(new string('x', 4000), Prefs.GetString("big99"));
        // A hundred writes fail for the same reason, yet only one error may be logged. The log is
        // read straight after Save, so the failure must be reported by the time Save returns.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("[Prefs] writing"));
        Assert.Contains(log.Entries, e => e.Message.Contains("full"));
    }

    /// <summary>
    /// Writes bestscore 100 and filler0 to filler199 through a store of its own, leaving the static
    /// Prefs untouched, then converts the file to the rollback-journal mode.
    /// </summary>
    static void MakeValidDatabase(string path)
    {
        using (var store = SqlitePrefsStore.Open(path))
        {
            store.Set("bestscore", new PrefValue(PrefKind.Int, 100, 0, null));
            for (int i = 0; i < 200; i++) store.Set("filler" + i, new PrefValue(PrefKind.Text, 0, 0, new string('x', 200)));
            store.Flush();
        }
        // Pooled connections would keep the file open, and SQLite can leave WAL mode only when no
        // other connection uses the file.
        SqliteConnection.ClearAllPools();
        // Fold the journal in, so the main file alone holds everything.
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE); PRAGMA journal_mode=DELETE;";
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// The fixed seed gives the same bytes on every run, so a failure can be repeated.
    /// </summary>
    static byte[] Garbage(int n)
    {
        var bytes = new byte[n];
        new Random(7).NextBytes(bytes);
        return bytes;
    }
}
