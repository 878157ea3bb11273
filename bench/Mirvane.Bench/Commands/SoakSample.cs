/*
 * Takes one reading of the running process and formats it as a table row or a CSV line. Take
 * gathers everything at one moment: memory, handles and threads from Linux's /proc, the heap from
 * the .NET collector, malloc's use from glibc, live objects from the engine's counters and the
 * totals kept by SoakPlayer. A source that can't be read gives 0 or -1 instead of an exception, so
 * a long soak carries on without that figure.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Mirvane.Engine.Rendering;

namespace Mirvane.Bench;

/// <summary>
/// One reading of the soaking process: resident memory (and its anonymous part), the managed heap
/// (live objects after the last collection, and what the collector holds from the system), glibc's
/// heap in use, file handles, threads, the engine's native objects and what the player did.
/// </summary>
readonly record struct SoakSample(
    double Seconds, double RssMiB, double AnonMiB, double ManagedMiB, double CommittedMiB, double MallocMiB,
    int Handles, int Threads, int Textures, int RenderTextures, int Fonts, int Images, int Waves,
    int Starts, int SceneLoads, int Misses, int Interstitials, int Replays, int Errors)
{
    /// <summary>
    /// Column widths match those in Row, each after a one-space gap; change a width or the order in
    /// both together.
    /// </summary>
    public const string Header =
        "   min   RSS  anon  managed  GC-held  malloc   fds  thr   tex  rtex  font  img  wave  starts  loads  misses  ads  replays  errors";

    /// <summary>
    /// Names stand in the same order as the values in Csv, which is all that ties them together.
    /// </summary>
    public const string CsvHeader =
        "seconds,rss_mib,anon_mib,managed_mib,gc_committed_mib,malloc_mib,handles,threads,textures,render_textures,fonts,images,waves,starts,scene_loads,misses,interstitials,replays,errors";

    public static SoakSample Take(double seconds, SoakPlayer player)
    {
        var (rss, anon) = Resident();
        // Describes the heap as of the last collection, so the committed figure moves only when
        // one has run. GetTotalMemory(false) below forces no collection, and its result can
        // include garbage not yet collected.
        var gc = GC.GetGCMemoryInfo();
        return new SoakSample(seconds, rss, anon, GC.GetTotalMemory(false) / 1048576.0, gc.TotalCommittedBytes / 1048576.0, MallocInUse(),
            Count("/proc/self/fd"), Count("/proc/self/task"),
            NativeResources.Live(NativeKind.Texture), NativeResources.Live(NativeKind.RenderTexture), NativeResources.Live(NativeKind.Font),
            NativeResources.Live(NativeKind.Image), NativeResources.Live(NativeKind.Wave),
            player.LevelStarts, player.SceneLoads, player.Misses, player.Interstitials, player.WatchedReplays, player.Errors);
    }

    /// <summary>
    /// Time is shown in minutes here, so 90 s prints as 1.5; Csv keeps seconds. The invariant
    /// culture keeps the decimal point, which in the CSV also stops a decimal comma from splitting
    /// a field.
    /// </summary>
    public string Row() => string.Create(CultureInfo.InvariantCulture,
        $"{Seconds / 60,6:0.0} {RssMiB,5:0} {AnonMiB,5:0} {ManagedMiB,8:0.0} {CommittedMiB,8:0.0} {MallocMiB,7:0.0} {Handles,5} {Threads,4} {Textures,5} {RenderTextures,5} {Fonts,5} {Images,4} {Waves,5} {Starts,7} {SceneLoads,6} {Misses,7} {Interstitials,4} {Replays,8} {Errors,7}");

    public string Csv() => string.Create(CultureInfo.InvariantCulture,
        $"{Seconds:0.0},{RssMiB:0.0},{AnonMiB:0.0},{ManagedMiB:0.00},{CommittedMiB:0.00},{MallocMiB:0.00},{Handles},{Threads},{Textures},{RenderTextures},{Fonts},{Images},{Waves},{Starts},{SceneLoads},{Misses},{Interstitials},{Replays},{Errors}");

    static (double Rss, double Anon) Resident()
    {
        // Both stay 0 where /proc/self/status doesn't exist, since a missing file or folder is an
        // IOException.
        double rss = 0, anon = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kib(line) / 1024.0;
                else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Kib(line) / 1024.0;
            }
        }
        catch (IOException) { }
        return (rss, anon);
    }

    static long Kib(string line)
    {
        // "VmRSS:  204800 kB" splits into label, number and unit, so parts[1] gives 204800 and the
        // caller's division by 1024 makes 200 MiB. A line without a readable number counts as 0.
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : 0;
    }

    static int Count(string dir)
    {
        // One entry per open descriptor or thread. Listing /proc/self/fd opens a descriptor
        // itself, which is counted too, the same in each sample. -1 marks a folder that can't be
        // read, apart from a true count.
        try { return Directory.GetFileSystemEntries(dir).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return -1; }
    }

    [StructLayout(LayoutKind.Sequential)]
    struct MallInfo2
    {
        /// <summary>
        /// Mirrors glibc's struct mallinfo2: ten size_t fields, returned by value. Order and size
        /// must stay as they are, or the two fields used below would read other numbers.
        /// </summary>
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    static extern MallInfo2 MallInfo();

    /// <summary>Bytes glibc's allocator has handed out and not had back (its arenas and large mappings), in MiB; -1 where it cannot say.</summary>
    static double MallocInUse()
    {
        try
        {
            var m = MallInfo();
            // Uordblks is what is in use inside the arenas and Hblkhd what sits in separate
            // mappings; large blocks show up only in the second. A C library without mallinfo2
            // ends in the catch below.
            return ((double)m.Uordblks + m.Hblkhd) / 1048576.0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return -1; }
    }
}
