/*
 * Runs seeded, repeatable fuzzing over the readers that FuzzTargets supplies and prints a table of
 * the outcomes. For each target Run makes two passes, the plain seeds and then the inputs a
 * Mutator produces, and adds up their crashes and hangs for the exit code. Pass runs one input at
 * a time on a worker task with a time limit and sorts it into a Tally; Keep saves the inputs that
 * crashed or hung. The targets share one headless game, so inputs must not overlap, which is why a
 * hang ends its pass.
 */
using System.Diagnostics;
using Mirvane.Bench.Fuzz;
using Mirvane.Engine;

namespace Mirvane.Bench;

/// <summary>
/// Feeds each reader of outside data (song list, local songs CSV, language table, remote settings,
/// categories, ads manifest, input scripts, MP3 and PNG decoders) a fixed number of seeded mutations of real inputs, and counts what it took, what it
/// refused cleanly, what escaped as an exception or broke a promise (crashes) and what did not end
/// within the time allowed (hangs). The unmutated seeds run first as the reference row.
/// </summary>
sealed class FuzzCommand : IBenchCommand
{
    public string Name => "fuzz";
    public string Usage => "[--count N] [--seed S] [--target NAME] [--timeout-ms T] [--out DIR] [--stacks]";

    // Each crash's stack trace goes with it (where the reader threw).
    static bool stacks;

    public int Run(string[] args)
    {
        int count = 2000, seed = 1, timeoutMs = 5000;
        string? only = null, outDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            // A count below 1 is raised to 1 and a timeout below 10 ms to 10. A value that is no
            // number falls through to the error, which then names the value: `--count abc`
            // complains about abc.
            if (args[i] == "--count" && i + 1 < args.Length && int.TryParse(args[++i], out int c)) count = Math.Max(1, c);
            else if (args[i] == "--seed" && i + 1 < args.Length && int.TryParse(args[++i], out int s)) seed = s;
            else if (args[i] == "--timeout-ms" && i + 1 < args.Length && int.TryParse(args[++i], out int t)) timeoutMs = Math.Max(10, t);
            else if (args[i] == "--target" && i + 1 < args.Length) only = args[++i];
            else if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
            else if (args[i] == "--stacks") stacks = true;
            else throw new BenchUsageException($"unknown argument '{args[i]}'");
        }
        string repo = FindRepo();
        using var targets = new FuzzTargets();
        // The filter is a case-insensitive part of the name, so `--target replay` picks the replay
        // file, replay body and replay unpacked targets.
        var list = targets.All(repo).Where(t => only == null || t.Name.Contains(only, StringComparison.OrdinalIgnoreCase)).ToList();
        if (list.Count == 0) throw new BenchUsageException($"no target matches '{only}'");

        Console.WriteLine($"fuzz: seed {seed}, {count} mutated inputs per target, an input running past {timeoutMs} ms counts as a hang");
        Console.WriteLine($"{"target",-18} {"inputs",-16} {"count",7} {"taken",7} {"refused",8} {"crashes",8} {"hangs",6} {"slowest ms",11} {"inputs/s",9}");
        int crashes = 0, hangs = 0;
        for (int ti = 0; ti < list.Count; ti++)
        {
            var target = list[ti];
            var reference = Pass(targets.World, target, target.Seeds, timeoutMs, outDir, "seed");
            Print(target.Name, "seeds (reference)", reference);
            // Each target gets its own mutation seed: with seed 1 the first has 7919 and the
            // second 7920. The index counts the filtered list, so repeating a run takes the same
            // --target as well as the same --seed.
            var mutator = new Mutator(seed * 7919 + ti, target.Seeds, target.IsText);
            // Inputs are made lazily as Pass asks for them, so a pass cut short by a hang makes no
            // more.
            var mutated = Pass(targets.World, target, Enumerable.Range(0, count).Select(_ => mutator.Next()), timeoutMs, outDir, "mutated");
            Print(target.Name, "mutated", mutated);
            foreach (var line in mutated.Findings.Take(5)) Console.WriteLine($"    {line}");
            crashes += reference.Crashes + mutated.Crashes;
            hangs += reference.Hangs + mutated.Hangs;
        }
        Console.WriteLine($"crashes: {crashes}, hangs: {hangs}");
        return crashes + hangs == 0 ? 0 : 1;
    }

    sealed class Tally
    {
        /// <summary>
        /// Each input raises Count and exactly one of the other four, so those add up to Count.
        /// </summary>
        public int Count, Taken, Refused, Crashes, Hangs;
        public double SlowestMs, TotalSeconds;
        public readonly List<string> Findings = new();
    }

    static Tally Pass(World world, FuzzTarget target, IEnumerable<byte[]> inputs, int timeoutMs, string? outDir, string kind)
    {
        var tally = new Tally();
        var all = Stopwatch.StartNew();
        foreach (var input in inputs)
        {
            tally.Count++;
            var one = Stopwatch.StartNew();
            // A separate task lets the wait be given up when a reader does not return. The world
            // is made current on the worker itself, just before the reader runs there.
            var task = Task.Run(() =>
            {
                world.MakeCurrent();
                return target.Run(input);
            });
            bool ended;
            // Wait rethrows a reader's exception wrapped in AggregateException. The task has ended
            // then, and its fault is examined below.
            try { ended = task.Wait(timeoutMs); }
            catch (AggregateException) { ended = true; }
            tally.SlowestMs = Math.Max(tally.SlowestMs, one.Elapsed.TotalMilliseconds);
            if (!ended)
            {
                tally.Hangs++;
                Keep(outDir, target, kind, tally.Count, input);
                tally.Findings.Add($"hang on input {tally.Count} ({input.Length} bytes); the rest of this target is skipped");
                // The hung worker still holds the game's state: nothing more of this target can run beside it.
                break;
            }
            if (task.IsFaulted)
            {
                // The base exception is what the reader threw. A FuzzFinding arrives this way too,
                // so a broken promise counts as a crash.
                var e = task.Exception!.GetBaseException();
                tally.Crashes++;
                Keep(outDir, target, kind, tally.Count, input);
                tally.Findings.Add($"crash on input {tally.Count} ({input.Length} bytes): {e.GetType().Name}: {e.Message}" + (stacks ? "\n" + e.StackTrace : ""));
            }
            else if (task.Result) tally.Taken++;
            else tally.Refused++;
        }
        tally.TotalSeconds = all.Elapsed.TotalSeconds;
        return tally;
    }

    static void Keep(string? outDir, FuzzTarget target, string kind, int index, byte[] input)
    {
        if (outDir == null) return;
        Directory.CreateDirectory(outDir);
        // The index is the input's position in its pass, from 1: the 17th mutated song list
        // becomes song-list-mutated-17.bin.
        File.WriteAllBytes(Path.Combine(outDir, $"{target.Name.Replace(' ', '-')}-{kind}-{index}.bin"), input);
    }

    static void Print(string target, string inputs, Tally t) =>
        Console.WriteLine($"{target,-18} {inputs,-16} {t.Count,7} {t.Taken,7} {t.Refused,8} {t.Crashes,8} {t.Hangs,6} {t.SlowestMs,11:0.0} {t.Count / Math.Max(t.TotalSeconds, 1e-9),9:0}");

    static string FindRepo()
    {
        // Walks up from the program's own folder first, then from the working directory, to the
        // nearest folder holding the solution file.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Mirvane.slnx"))) return d.FullName;
        for (var d = new DirectoryInfo(Environment.CurrentDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Mirvane.slnx"))) return d.FullName;
        throw new BenchUsageException("run from inside the repository (its content/ folder holds the seed inputs)");
    }
}
