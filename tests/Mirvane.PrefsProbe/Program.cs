using Mirvane.Engine;

namespace Mirvane.PrefsProbe;

/// <summary>
/// Child process for the preferences kill tests. Either writes one value, says "written" and
/// waits to be killed:
///   Mirvane.PrefsProbe &lt;data folder&gt; &lt;key&gt; &lt;int value&gt;
/// or commits the ints 1..n under "g0".."g(n-1)" as one group and waits to be killed, either in
/// the middle of the transaction (after <c>stop</c> writes, saying "inside") or after it (saying
/// "written"):
///   Mirvane.PrefsProbe &lt;data folder&gt; --group &lt;n&gt; &lt;stop, or -1 for after the commit&gt;
/// </summary>
static class Program
{
    static int Main(string[] args)
    {
        if (args.Length == 4 && args[1] == "--group" && int.TryParse(args[2], out int n) && int.TryParse(args[3], out int stop))
            return Group(args[0], n, stop);
        if (args.Length != 3 || !int.TryParse(args[2], out int value))
        {
            Console.Error.WriteLine("usage: Mirvane.PrefsProbe <data folder> <key> <int value> | <data folder> --group <n> <stop>");
            return 2;
        }
        Log.ConsoleEnabled = false;
        Prefs.Open(args[0]);
        Prefs.SetInt(args[1], value);
        Say("written");
        // No Save, no Close: the parent kills us with SIGKILL while we sit here.
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    static int Group(string folder, int n, int stop)
    {
        Log.ConsoleEnabled = false;
        var store = Prefs.Open(folder);
        store.Commit(Writes(n, stop));
        Say("written");
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    // Read by the store inside its transaction: stopping here stops the process mid-transaction.
    static IEnumerable<PrefWrite> Writes(int n, int stop)
    {
        for (int i = 0; i < n; i++)
        {
            if (i == stop)
            {
                Say("inside");
                Thread.Sleep(Timeout.Infinite);
            }
            yield return new PrefWrite("g" + i, new PrefValue(PrefKind.Int, i + 1, 0, null));
        }
    }

    static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }
}
