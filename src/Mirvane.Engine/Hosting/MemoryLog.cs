using System.Globalization;

namespace Mirvane.Engine.Hosting;

/// <summary>
/// With MIRVANE_MEMLOG=SECONDS set, the host logs one "[Memory]" line that often (unscaled game
/// time: real time in the window): resident memory, the managed heap and what the collector holds,
/// the engine's native objects by kind, file handles and threads. A long session's log then tells a
/// slope of kept objects from one of native resources or of the system allocator.
/// </summary>
internal sealed class MemoryLog
{
    public const string Variable = "MIRVANE_MEMLOG";

    readonly World world;
    readonly double every;
    double next;

    MemoryLog(World world, double every)
    {
        this.world = world;
        this.every = every;
    }

    /// <summary>Hooks the log onto <paramref name="world"/> when the variable asks for it; a value that is no positive number is said once.</summary>
    public static void AttachFromEnvironment(World world)
    {
        var text = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(text)) return;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) || !double.IsFinite(seconds) || seconds <= 0)
        {
            Log.Warning($"[Memory] {Variable}='{text}' is not a number of seconds above 0; no memory lines");
            return;
        }
        var log = new MemoryLog(world, Math.Max(1, seconds));
        world.PostLateUpdate += log.Tick;
    }

    void Tick()
    {
        double now = world.Clock.UnscaledElapsed;
        if (now < next) return;
        next = now + every;
        Log.Info(Line(now));
    }

    internal static string Line(double seconds)
    {
        var gc = GC.GetGCMemoryInfo();
        return string.Create(CultureInfo.InvariantCulture,
            $"[Memory] at {seconds:0} s: rss {ResidentMiB():0.0} MiB, managed {GC.GetTotalMemory(false) / 1048576.0:0.0} MiB (collector holds {gc.TotalCommittedBytes / 1048576.0:0.0}, {GC.CollectionCount(2)} full collections), native: {NativeResources.Summary()}, handles {Count("/proc/self/fd")}, threads {Count("/proc/self/task")}");
    }

    static double ResidentMiB()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("VmRSS:", StringComparison.Ordinal)) continue;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kib) ? kib / 1024.0 : -1;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return -1;
    }

    static int Count(string dir)
    {
        try { return Directory.GetFileSystemEntries(dir).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return -1; }
    }
}
