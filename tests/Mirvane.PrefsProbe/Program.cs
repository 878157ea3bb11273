using Mirvane.Engine;

namespace Mirvane.PrefsProbe;

/// <summary>
/// Child process for the preferences kill test: writes one value, says "written", then waits
/// to be killed. Usage: Mirvane.PrefsProbe &lt;data folder&gt; &lt;key&gt; &lt;int value&gt;
/// </summary>
static class Program
{
    static int Main(string[] args)
    {
        if (args.Length != 3 || !int.TryParse(args[2], out int value))
        {
            Console.Error.WriteLine("usage: Mirvane.PrefsProbe <data folder> <key> <int value>");
            return 2;
        }
        Log.ConsoleEnabled = false;
        Prefs.Open(args[0]);
        Prefs.SetInt(args[1], value);
        Console.Out.WriteLine("written");
        Console.Out.Flush();
        // No Save, no Close: the parent kills us with SIGKILL while we sit here.
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}
