/*
 * Runs the built desktop program as a child process and judges it by its exit code, its output and
 * the files in its data folder. Headless lists the program's arguments, Start adds the command and
 * environment around them, and RunToEnd waits and collects the results. Tests that need a
 * read-only file system run the program in a private mount namespace and are marked
 * PrivateMountFact, which skips them where none can be made. Each test works in its own temporary
 * folder, which Dispose removes.
 */
using System.Diagnostics;
using Mirvane.Engine.Tests.Platform;
using Xunit;

namespace Mirvane.Engine.Tests.Hosting;

/// <summary>
/// The real executable started on data folders it cannot use, one it may only read, one
/// another instance holds, and one whose disk is full: one clear line and a non-zero exit,
/// or a run that goes on (memory-only where it must), never a crash.
/// </summary>
public sealed class DataFolderStartTests : IDisposable
{
    /// <summary>
    /// Limits a whole child run and also the wait for the first instance's lock.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    static string Executable()
    {
        // The program's output is expected beside the tests' own, under the same last folder name:
        // tests in out/Mirvane.Engine.Tests/debug look for out/Mirvane.Desktop/debug/Mirvane.dll.
        var tests = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string exe = Path.Combine(tests.Parent!.Parent!.FullName, "Mirvane.Desktop", tests.Name, "Mirvane.dll");
        Assert.True(File.Exists(exe), "the executable is not built: " + exe);
        return exe;
    }

    sealed record Run(int ExitCode, string Out, string Err);

    /// <summary>
    /// `mount` has to be given when `inReadOnlyMount` is true, since it names the folder to make
    /// read-only. A null `xdgDataHome` leaves the inherited variable as it is.
    /// </summary>
    static ProcessStartInfo Start(IEnumerable<string> args, string? xdgDataHome = null, bool inReadOnlyMount = false, string? mount = null)
    {
        ProcessStartInfo psi;
        if (inReadOnlyMount)
        {
            // A private mount namespace where the folder is a read-only file system; nothing outside changes.
            psi = new ProcessStartInfo("unshare");
            // After "-c", sh takes the next argument as $0, here the folder, and the rest as "$@",
            // which the lines below fill with the dll and its arguments. The folder is first bound
            // onto itself, since only a mount point can be remounted read-only. exec puts dotnet
            // in the shell's place, so the exit code is the program's own.
            foreach (var a in new[] { "-rm", "sh", "-c", $"mount --bind \"$0\" \"$0\" && mount -o remount,bind,ro \"$0\" && exec dotnet \"$@\"", mount! }) psi.ArgumentList.Add(a);
        }
        else psi = new ProcessStartInfo("dotnet");
        psi.ArgumentList.Add(Executable());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        if (xdgDataHome != null) psi.Environment["XDG_DATA_HOME"] = xdgDataHome;
        psi.Environment["HOME"] = Path.GetTempPath(); // never the user's own data folder
        return psi;
    }

    static async Task<Run> RunToEnd(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that filled one of the pipes would otherwise
        // block and not exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(Patience);
        // On a timeout the whole process tree is killed, and the rethrown cancellation fails the
        // test.
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException) { p.Kill(true); throw; }
        return new Run(p.ExitCode, await stdout, await stderr);
    }

    /// <summary>
    /// A null folder leaves `--data-dir` out, so that the folder comes from the environment, as the
    /// XDG_DATA_HOME case needs.
    /// </summary>
    static string[] Headless(string? dataDir, int frames = 5)
    {
        var args = new List<string> { "--headless", "--frames", frames.ToString() };
        if (dataDir != null) { args.Add("--data-dir"); args.Add(dataDir); }
        return args.ToArray();
    }

    /// <summary>
    /// Finds out by trying: it mounts a tmpfs in a namespace of its own, where the mount vanishes
    /// with the process. The exit code tells whether the system allows it, and a missing `unshare`
    /// command counts as no.
    /// </summary>
    internal static bool CanMountPrivately()
    {
        try
        {
            var psi = new ProcessStartInfo("unshare") { RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-rm", "sh", "-c", "mount -t tmpfs none /mnt" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    // "lock-is-a-folder": before, reported as a data folder that "cannot be written" and played in memory only.
    public static TheoryData<string> Unusable => new() { "file", "under-a-file", "empty", "/proc/nope", "300-characters", "/dev/null", "XDG_DATA_HOME=/dev/null", "lock-is-a-folder" };

    [Theory]
    [MemberData(nameof(Unusable))]
    public async Task An_unusable_data_folder_gives_one_clear_line_and_a_non_zero_exit(string kind)
    {
        // Before, each of these crashed with an unhandled exception (exit 134).
        File.WriteAllText(dir.File("file"), "x");
        // Turns the name of a case into a folder; names that are already paths, such as
        // "/proc/nope", fall through unchanged. The 300 characters exceed the 255-byte limit on
        // names in common Linux file systems. For the lock case a folder takes the lock file's
        // name, and its parent is the data folder.
        string? dataDir = kind switch
        {
            "file" => dir.File("file"),
            "under-a-file" => Path.Combine(dir.File("file"), "data"),
            "empty" => "",
            "300-characters" => Path.Combine(dir.Path, new string('n', 300)),
            "lock-is-a-folder" => Directory.CreateDirectory(dir.File("locked/mirvane.lock")).Parent!.FullName,
            "XDG_DATA_HOME=/dev/null" => null,
            _ => kind,
        };
        var run = await RunToEnd(Start(Headless(dataDir), xdgDataHome: kind.StartsWith("XDG") ? "/dev/null" : null));

        Assert.Equal(1, run.ExitCode);
        // A single line on the error stream also rules out a stack trace.
        var line = Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Mirvane: cannot use the data folder '", line);
        if (kind == "lock-is-a-folder") Assert.EndsWith("mirvane.lock in it is a folder, not a file (remove it)", line);
        Assert.DoesNotContain("Unhandled", run.Err + run.Out);
    }

    [PrivateMountFact]
    public async Task A_missing_folder_on_a_read_only_file_system_gives_one_clear_line_and_a_non_zero_exit()
    {
        // The missing folder lies inside the one mounted read-only, so the program has to fail
        // when creating it.
        var run = await RunToEnd(Start(Headless(Path.Combine(dir.Path, "missing")), inReadOnlyMount: true, mount: dir.Path));
        Assert.Equal(1, run.ExitCode);
        Assert.StartsWith("Mirvane: cannot use the data folder", Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Contains("Read-only file system", run.Err);
    }

    [PrivateMountFact]
    public async Task A_read_only_data_folder_is_read_and_played_in_memory_without_calling_prefs_damaged()
    {
        string data = Path.Combine(dir.Path, "data");
        // A normal run first, to leave a prefs.db for the read-only run to read.
        var first = await RunToEnd(Start(Headless(data, 30)));
        Assert.Equal(0, first.ExitCode);
        Assert.True(File.Exists(Path.Combine(data, "prefs.db")));

        var run = await RunToEnd(Start(Headless(data, 30), inReadOnlyMount: true, mount: dir.Path));
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("cannot be written; this run keeps its changes in memory only", run.Out + run.Err);
        // The count must start with 1 to 9, so "read 3 preferences" matches and "read 0
        // preferences" does not: the file was read although it could not be written.
        Assert.Matches(@"\[Prefs\] cannot write .*prefs\.db .*read [1-9]\d* preferences", run.Out + run.Err);
        Assert.DoesNotContain("damaged", run.Out + run.Err);
        Assert.DoesNotContain(Directory.GetFiles(data), f => f.Contains(".damaged-"));
    }

    [Fact]
    public async Task A_second_instance_on_the_same_data_folder_says_so_and_exits_and_the_lock_dies_with_the_first()
    {
        string data = Path.Combine(dir.Path, "data");
        // The huge frame count keeps this instance running while the second one starts; the test
        // ends it by killing it.
        using var first = Process.Start(Start(Headless(data, frames: 50_000_000)))!;
        try
        {
            // Drains the output without using it, because a full pipe would stall the first
            // instance.
            _ = first.StandardOutput.ReadToEndAsync();
            _ = first.StandardError.ReadToEndAsync();
            string lockFile = Path.Combine(data, DataFolder.LockFileName);
            // Waits for the lock and not just for the process, since a second instance started too
            // early could take the lock itself. An early exit of the first ends the wait.
            var until = DateTime.UtcNow + Patience;
            while (!Locked(lockFile) && !first.HasExited && DateTime.UtcNow < until) await Task.Delay(50);
            Assert.True(Locked(lockFile), "the first instance never took the folder's lock");

            var second = await RunToEnd(Start(Headless(data)));
            Assert.Equal(1, second.ExitCode);
            Assert.Contains("another Mirvane is already running with the data folder", second.Err);
            Assert.Single(second.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        finally
        {
            first.Kill(true); // SIGKILL: no clean-up runs, the system drops the lock
            // The third run must not start while the killed process may still hold the lock.
            first.WaitForExit(10_000);
        }
        // Succeeds even if the lock file is still on disk, since what counts is a live process
        // holding it.
        var third = await RunToEnd(Start(Headless(data)));
        Assert.Equal(0, third.ExitCode);
    }

    /// <summary>
    /// A missing file counts as not locked, so the polling above can begin before the first
    /// instance has made its folder.
    /// </summary>
    static bool Locked(string path)
    {
        if (!File.Exists(path)) return false;
        try
        {
            // FileShare.None makes the open fail with an IOException while another process holds
            // the file; `using` gives up the probe's own hold at once.
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (IOException) { return true; }
    }

    [Fact]
    public async Task A_full_disk_under_the_log_keeps_the_game_running_and_is_said_once()
    {
        // Before, the first log line to a full disk ended the game with exit 134.
        string data = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(data);
        // Only the log is led to the full device, so the lock and the preferences in the same
        // folder still work.
        File.CreateSymbolicLink(Path.Combine(data, LogFile.FileName), "/dev/full");
        var run = await RunToEnd(Start(Headless(data, 60)));
        Assert.Equal(0, run.ExitCode);
        Assert.Single(run.Err.Split('\n'), l => l.Contains("[Log] cannot write"));
        // The summary with all 60 frames shows that the run reached its end despite the failing
        // log.
        Assert.Contains("headless: 60 frames", run.Out);
    }
}

/// <summary>A test that needs a private read-only mount (unshare); skipped with the reason where there is none.</summary>
public sealed class PrivateMountFactAttribute : FactAttribute
{
    /// <summary>
    /// Lazy, so the probe process starts at most once however many tests carry the attribute.
    /// </summary>
    static readonly Lazy<bool> available = new(DataFolderStartTests.CanMountPrivately);

    public PrivateMountFactAttribute()
    {
        // Setting Skip while the attribute is built makes xUnit report the test as skipped, with
        // this reason, instead of running it.
        if (!available.Value) Skip = "SKIPPED: no private mount namespace (unshare -rm) for a read-only file system";
    }
}
