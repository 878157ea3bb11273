using Mirvane.Engine;
using Mirvane.Game;
using Mirvane.Game.Content;
using Mirvane.Game.Services;

namespace Mirvane.GameProbe;

/// <summary>
/// Child process for the start-up and kill tests: one headless start of the persistent
/// managers in a data folder, a diamond change, then "written" and a wait to be killed.
/// Usage: Mirvane.GameProbe &lt;data folder&gt; &lt;diamond change&gt; &lt;remote settings address&gt;
/// Or buys the first diamond pack in the local store and waits to be killed at a step of its
/// delivery ("paid": the store has the payment; "receipt kept": the game has the receipt, not the credit):
///   Mirvane.GameProbe &lt;data folder&gt; --purchase &lt;store folder&gt; &lt;products address&gt; &lt;step&gt;
/// </summary>
static class Program
{
    static int Main(string[] args)
    {
        if (args.Length == 5 && args[1] == "--purchase") return Purchase(args[0], args[2], args[3], args[4]);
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

    static int Purchase(string dataFolder, string storeFolder, string productsUrl, string stopAt)
    {
        Log.ConsoleEnabled = false;
        Application.PersistentDataPath = dataFolder;
        Prefs.Open(dataFolder);
        RemoteSettings.Address = "file:///nonexistent-mirvane-remote/remote-settings.json";
        var host = new HeadlessHost();
        var game = GameServices.Create(host.World, new GameServicesOptions
        {
            FetchRemoteSettings = false,
            Ads = new NoAds(),
            StoreFolder = storeFolder,
            Configure = o => { if (o.GetComponent<Mirvane.Game.Services.Store.LocalStore>() is { } s) { s.productsUrl = productsUrl; s.processingSeconds = 0.05f; } },
        });
        host.Step();
        for (int i = 0; i < 600 && !game.Purchases.Store.ProductsReady; i++) host.Step();
        game.Purchases.DeliveryStep = step =>
        {
            if (step != stopAt) return;
            Console.Out.WriteLine(step + " " + game.Wallet.Balance);
            Console.Out.Flush();
            // No Save, no Close, no quit: the parent kills us while we sit here.
            Thread.Sleep(Timeout.Infinite);
        };
        game.Purchases.BuyProduct(2);
        host.Step();
        ((Mirvane.Game.Services.Store.LocalStore)game.Purchases.Store).Window!.Buy();
        host.RunSeconds(1);
        Console.Out.WriteLine("not stopped at " + stopAt);
        return 1;
    }
}
