using Mirvane.Engine;
using Mirvane.Game;
using Mirvane.Game.Content;
using Mirvane.Game.Services;

namespace Mirvane.GameProbe;

/// <summary>
/// Child process for the start-up and kill tests: one headless start of the persistent
/// managers in a data folder, a diamond change, then "written" and a wait to be killed.
/// Usage: Mirvane.GameProbe &lt;data folder&gt; &lt;diamond change&gt; &lt;remote settings address&gt;
/// </summary>
static class Program
{
    static int Main(string[] args)
    {
        if (args.Length != 3 || !int.TryParse(args[1], out int change))
        {
            Console.Error.WriteLine("usage: Mirvane.GameProbe <data folder> <diamond change> <remote settings address>");
            return 2;
        }
        Log.ConsoleEnabled = false;
        Application.PersistentDataPath = args[0];
        Prefs.Open(args[0]);
        RemoteSettings.Address = args[2];
        var host = new HeadlessHost();
        GameServices.Create(host.World);
        SceneManager.Register("Boot", _ => { });
        host.LoadScene("Boot");
        // Past the 3 s fallback, so the tuning values are in.
        host.RunSeconds(Tuning.FallbackDelay + 0.5);
        var wallet = GameServices.Of(host.World).Wallet;
        if (change >= 0) wallet.Credit(change, IncomeType.NONE);
        else wallet.TrySpend(-change, BuyType.SONG);
        Console.Out.WriteLine("written " + wallet.Balance);
        Console.Out.Flush();
        // No Save, no Close, no quit: the parent kills us while we sit here.
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}
