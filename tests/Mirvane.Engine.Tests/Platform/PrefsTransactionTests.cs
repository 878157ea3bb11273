/*
 * Checks that a group of Prefs writes reaches the store as a whole or not at all: on commit, on
 * disposal without a commit, with a nested transaction, on a failing write, on a full disk, after
 * a kill and behind another connection's lock. The tests share a fixed old state and a fixed group
 * of changes to it, with one assertion method for each. StoreOldState has to run before
 * WriteGroup, so that a half-applied group shows up as a mixture. Where the file matters, the test
 * closes and reopens Prefs, since reads in the same run can be answered from memory.
 */
using Mirvane.Tests;
using Xunit;
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Mirvane.Engine.Tests.Platform;

public sealed class PrefsTransactionTests : IDisposable
{
    readonly TempFolder dir = new();
    readonly World world = World.Reset();

    public void Dispose()
    {
        Prefs.Close();
        SqliteConnection.ClearAllPools();
        dir.Dispose();
    }

    /// <summary>
    /// Makes four changes in a fixed order: three ints, then a delete. The failure test counts on
    /// that order, as its write number 4 is the delete.
    /// </summary>
    static void WriteGroup()
    {
        Prefs.SetInt("diamonds", 90);
        Prefs.SetInt("bestscore" + "song", 321);
        Prefs.SetInt("beststars" + "song", 2);
        Prefs.DeleteKey("gone");
    }

    /// <summary>
    /// Each key gets a value different from the one WriteGroup leaves, and "gone" exists so that
    /// its deletion can be observed.
    /// </summary>
    static void StoreOldState()
    {
        Prefs.SetInt("diamonds", 15);
        Prefs.SetInt("bestscoresong", 100);
        Prefs.SetInt("beststarssong", 1);
        Prefs.SetString("gone", "here");
    }

    static void AssertOldState()
    {
        Assert.Equal(15, Prefs.GetInt("diamonds"));
        Assert.Equal(100, Prefs.GetInt("bestscoresong"));
        Assert.Equal(1, Prefs.GetInt("beststarssong"));
        Assert.Equal("here", Prefs.GetString("gone"));
    }

    static void AssertNewState()
    {
        Assert.Equal(90, Prefs.GetInt("diamonds"));
        Assert.Equal(321, Prefs.GetInt("bestscoresong"));
        Assert.Equal(2, Prefs.GetInt("beststarssong"));
        Assert.False(Prefs.HasKey("gone"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Writes_wait_in_the_transaction_seen_by_reads_and_are_stored_by_the_commit_only(bool onDisk)
    {
        if (onDisk) Prefs.Open(dir.Path);
        StoreOldState();
        using (var tx = Prefs.BeginTransaction())
        {
            WriteGroup();
            AssertNewState();                   // reads see the waiting writes
            // Three sets and one delete: a delete counts as a waiting write too.
            Assert.Equal(4, tx.Count);
            Assert.True(Prefs.Store.TryGet("diamonds", out var stored));
            Assert.Equal(15, stored.Int);       // the store has not seen them
            tx.Commit();
        }
        Assert.False(Prefs.InTransaction);
        AssertNewState();
        if (!onDisk) return;
        Prefs.Close();
        Prefs.Open(dir.Path);
        AssertNewState();
    }

    [Fact]
    public void A_transaction_disposed_without_a_commit_stores_nothing()
    {
        Prefs.Open(dir.Path);
        StoreOldState();
        // The using block ends without a commit, so disposal drops the four waiting changes. They
        // are looked for twice, in this run and after reopening the file.
        using (Prefs.BeginTransaction()) WriteGroup();
        AssertOldState();
        Prefs.Close();
        Prefs.Open(dir.Path);
        AssertOldState();
    }

    [Fact]
    public void A_joined_transaction_stores_with_the_outer_one_and_dropping_it_drops_the_whole()
    {
        StoreOldState();
        using (var outer = Prefs.BeginTransaction())
        {
            Prefs.SetInt("diamonds", 90);
            // Beginning again while a transaction is open joins it instead of starting an
            // independent one.
            using (var inner = Prefs.BeginTransaction())
            {
                Prefs.SetInt("bestscoresong", 321);
                inner.Commit();
            }
            Assert.True(Prefs.Store.TryGet("bestscoresong", out var stored));
            Assert.Equal(100, stored.Int);      // the inner commit waits for the outer one
            outer.Commit();
        }
        Assert.Equal(90, Prefs.GetInt("diamonds"));
        Assert.Equal(321, Prefs.GetInt("bestscoresong"));

        using (var outer = Prefs.BeginTransaction())
        {
            Prefs.SetInt("diamonds", 1);
            using (Prefs.BeginTransaction()) Prefs.SetInt("bestscoresong", 2); // dropped: no commit
            // The dropped inner part makes the outer commit throw. Storing diamonds without
            // bestscoresong would be the half-written group that transactions exist to prevent.
            Assert.Throws<InvalidOperationException>(outer.Commit);
        }
        Assert.Equal(90, Prefs.GetInt("diamonds"));
        Assert.Equal(321, Prefs.GetInt("bestscoresong"));
    }

    // Regression: a group of writes was a row of single commits, so a failure in the middle left half of them on disk.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void A_failure_on_the_nth_write_inside_the_transaction_keeps_every_old_value_on_disk_and_in_memory(int failAt)
    {
        var file = Prefs.Open(dir.Path);
        StoreOldState();
        // Puts a wrapper between Prefs and the file store that throws on write number failAt. With
        // 4, three writes have already gone through and must be undone.
        Prefs.Store = new FailingStore(file, failAt);
        var tx = Prefs.BeginTransaction();
        WriteGroup();
        // The transaction is not disposed afterwards, so the failed commit itself must drop the
        // waiting writes; otherwise the reads below would still see 90 diamonds.
        var e = Assert.Throws<IOException>(tx.Commit);
        Assert.Contains("write " + failAt, e.Message);
        // The real store goes back in before the checks, so that they read it directly and Close
        // acts on it.
        Prefs.Store = file;
        AssertOldState();
        Prefs.Close();
        Prefs.Open(dir.Path);
        AssertOldState();
        // The store is still usable after the rollback.
        using (var again = Prefs.BeginTransaction())
        {
            WriteGroup();
            again.Commit();
        }
        Prefs.Close();
        Prefs.Open(dir.Path);
        AssertNewState();
    }

    [Fact]
    public void A_full_disk_during_a_commit_puts_none_of_the_group_on_disk()
    {
        using var log = new LogCapture();
        var store = Prefs.Open(dir.Path);
        StoreOldState();
        // The old state is stored first, while there is still room, so the file has something to
        // fall back to.
        store.FillDiskForTest();
        using (var tx = Prefs.BeginTransaction())
        {
            Prefs.SetInt("diamonds", 90);
            // About 200,000 characters sit between two small writes. If the group were written
            // piece by piece, diamonds could reach the file while bestscoresong did not.
            for (int i = 0; i < 50; i++) Prefs.SetString("big" + i, new string('x', 4000));
            Prefs.SetInt("bestscoresong", 321);
            // A full disk does not make the commit throw, unlike the failing store above; it is
            // reported in the log.
            tx.Commit();
        }
        // For this run the memory has the whole group, as for single writes to a full disk...
        Assert.Equal(90, Prefs.GetInt("diamonds"));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("together"));
        Prefs.Close();
        Prefs.Open(dir.Path);
        // ...and the file has none of it.
        Assert.Equal(15, Prefs.GetInt("diamonds"));
        Assert.Equal(100, Prefs.GetInt("bestscoresong"));
        Assert.False(Prefs.HasKey("big0"));
    }

    // A process killed inside the transaction leaves none of the group; killed after the commit, all of it.
    [Theory]
    [InlineData(3, "inside", 0)]
    [InlineData(-1, "written", 6)]
    public async Task A_process_killed_during_a_group_of_writes_leaves_all_of_it_or_none(int stop, string said, int expectedNew)
    {
        // All six keys start at -1 and the probe writes 1 to 6, so the sign alone tells old from
        // new. The block disposes this store before the probe opens the same file.
        using (var old = SqlitePrefsStore.Open(dir.File("prefs.db")))
            for (int i = 0; i < 6; i++) old.Set("g" + i, new PrefValue(PrefKind.Int, -1, 0, null));
        SqliteConnection.ClearAllPools();
        string probe = Path.Combine(AppContext.BaseDirectory, "Mirvane.PrefsProbe.dll");
        Assert.True(File.Exists(probe), "probe not built beside the tests: " + probe);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The last argument says where the probe halts: 3 stops it within the group, where it
        // reports "inside", and -1 lets it commit and report "written".
        foreach (var a in new[] { probe, dir.Path, "--group", "6", stop.ToString() }) psi.ArgumentList.Add(a);
        using var child = Process.Start(psi)!;
        try
        {
            string? line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal(said, line);
            Assert.False(child.HasExited);
        }
        finally
        {
            child.Kill(); // SIGKILL: no rollback, no flush, no checkpoint
            child.WaitForExit();
        }
        Assert.Equal(137, child.ExitCode);

        Prefs.Open(dir.Path);
        var values = Enumerable.Range(0, 6).Select(i => Prefs.GetInt("g" + i)).ToArray();
        Assert.Equal(expectedNew, values.Count(v => v > 0));
        // The count alone would accept damaged values, so the list must also be exactly six times
        // -1 or exactly 1 to 6 in order.
        Assert.True(values.All(v => v == -1) || values.SequenceEqual(new[] { 1, 2, 3, 4, 5, 6 }), string.Join(",", values));
    }

    [Fact]
    public void A_group_committed_while_another_process_holds_the_lock_waits_and_lands_whole()
    {
        var store = Prefs.Open(dir.Path);
        StoreOldState();
        using (var other = new SqliteConnection($"Data Source={store.FilePath};Pooling=False"))
        {
            other.Open();
            using (var begin = other.CreateCommand()) { begin.CommandText = "BEGIN EXCLUSIVE"; begin.ExecuteNonQuery(); }
            using (var tx = Prefs.BeginTransaction())
            {
                WriteGroup();
                tx.Commit();
            }
            AssertNewState();                 // this run sees it at once
            // Something must still be waiting here, or the lock was not in the way and the test
            // shows nothing.
            Assert.True(store.PendingWrites > 0);
            using (var commit = other.CreateCommand()) { commit.CommandText = "COMMIT"; commit.ExecuteNonQuery(); }
        }
        // The store lands the group on its own after the lock goes, so the test polls for up to 20
        // seconds instead of expecting it at once.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (store.PendingWrites > 0 && DateTime.UtcNow < until) Thread.Sleep(10);
        Assert.Equal(0, store.PendingWrites);
        Prefs.Close();
        Prefs.Open(dir.Path);
        AssertNewState();
    }
}
