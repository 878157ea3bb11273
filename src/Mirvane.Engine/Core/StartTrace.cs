using System.Diagnostics;

namespace Mirvane.Engine.Core;

/// <summary>
/// Marks on the way from process start to the first presented frame, written to stderr when
/// MIRVANE_TRACE_START=1 (ms since the process started, and since the previous mark), to see
/// where a start spends its time. Off, a mark costs one flag test.
/// </summary>
public static class StartTrace
{
    static readonly bool enabled = Environment.GetEnvironmentVariable("MIRVANE_TRACE_START") == "1";
    static readonly DateTime processStart = enabled ? Process.GetCurrentProcess().StartTime : default;
    static readonly object gate = new();
    static double last;

    public static bool Enabled => enabled;

    /// <summary>Marks a component's lifecycle call that took over 1.5 ms since <paramref name="began"/> (a timestamp).</summary>
    internal static void Slow(long began, Behaviour b, string call)
    {
        double ms = Stopwatch.GetElapsedTime(began).TotalMilliseconds;
        if (ms > 1.5) Mark($"{b.GetType().Name}.{call} {ms:0.0} ms");
    }

    public static void Mark(string what)
    {
        if (!enabled) return;
        double ms = (DateTime.Now - processStart).TotalMilliseconds;
        lock (gate)
        {
            Console.Error.WriteLine($"[StartTrace] {ms,7:0.0} ms (+{ms - last,6:0.0}) [{Environment.CurrentManagedThreadId}] jit {System.Runtime.JitInfo.GetCompiledMethodCount(),5} methods {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds,6:0.0} ms  {what}");
            last = ms;
        }
    }
}
