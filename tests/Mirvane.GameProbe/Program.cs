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
/// Or, to claim the daily gift and be killed in the middle of storing the claim (after
/// <c>stop</c> writes, saying "inside") or after it (stop −1, saying "written" and the balance):
///   Mirvane.GameProbe &lt;data folder&gt; --daily-claim &lt;stop&gt; &lt;remote settings address&gt;
/// Or, in a window, the share picture of a result with its chart (see <see cref="SharePicture"/>):
///   Mirvane.GameProbe &lt;data folder&gt; --share-picture
/// Or, in a window, level starts and interstitials with the native objects counted after each round (see <see cref="LevelResources"/>):
///   Mirvane.GameProbe &lt;data folder&gt; --level-resources &lt;ads manifest address&gt; &lt;rounds&gt;
/// </summary>
static class Program
{
    static int Main(string[] args)
    {
        if (args.Length == 2 && args[1] == "--share-picture") return SharePicture.Run(args[0]);
        if (args.Length == 4 && args[1] == "--level-resources" && int.TryParse(args[3], out int rounds)) return LevelResources.Run(args[0], args[2], rounds);
        if (args.Length == 5 && args[1] == "--purchase") return Purchase(args[0], args[2], args[3], args[4]);
        if (args.Length == 4 && args[1] is "--daily-claim" or "--hourly-claim" or "--achievement-claim" or "--share-claim" && int.TryParse(args[2], out int stop))
            return Claim(args[0], args[1], stop, args[3]);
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

    static int Claim(string folder, string which, int stop, string remote)
    {
        Log.ConsoleEnabled = false;
        Application.PersistentDataPath = folder;
        var store = Prefs.Open(folder);
        var stalling = new StallingStore(store, stop);
        Prefs.Store = stalling;
        RemoteSettings.Address = remote;
        var host = new HeadlessHost();
        var game = GameServices.Create(host.World);
        SceneManager.Register("Boot", _ => { });
        host.LoadScene("Boot");
        host.Step(2);
        string written;
        switch (which)
        {
            case "--daily-claim":
            {
                int day = Mirvane.Game.Economy.DailyGiftRules.GetActiveDay(game.Settings);
                stalling.Armed = true;
                var paid = Mirvane.Game.Economy.DailyGiftRules.Claim(game, day, Mirvane.Game.Economy.DailyGiftRules.DefaultDayDiamonds);
                written = $"written {paid.Day} {game.Wallet.Balance}";
                break;
            }
            case "--hourly-claim":
            {
                stalling.Armed = true;
                bool paid = Mirvane.Game.Economy.HourlyGift.TryClaim(game);
                written = $"written {paid} {game.Wallet.Balance}";
                break;
            }
            case "--share-claim":
            {
                // The share's page "opens", the game is left and comes back: the return stores the quest.
                Mirvane.Engine.Platform.Browser.Launcher = new Opened();
                bool opened = game.Achievements.Share(Mirvane.Game.Economy.AchievementType.TWITTER_SHARE);
                host.Pause(true);
                host.Step();
                stalling.Armed = true;
                host.Pause(false);
                written = $"written {opened} {Prefs.GetString("TWITTER_SHARE", "").Length > 0} {game.Wallet.Balance}";
                break;
            }
            default:
            {
                var record = game.Achievements.GetByType(Mirvane.Game.Economy.AchievementType.SCORE_100)!;
                record.SetStatus(Mirvane.Game.Economy.AchievementStatus.UNLOCK);
                stalling.Armed = true;
                bool paid = game.Achievements.Claim(record);
                written = $"written {paid} {game.Progress.GetAchievementStatus("SCORE_100")} {game.Wallet.Balance}";
                break;
            }
        }
        Console.Out.WriteLine(written);
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    sealed class Opened : Mirvane.Engine.Platform.IUrlLauncher
    {
        public void Launch(Uri address) { }
    }

    /// <summary>The real store, except that, once armed, a group of writes stops (for the kill) after <c>stop</c> of them are handed over.</summary>
    sealed class StallingStore(SqlitePrefsStore inner, int stop) : IPrefsStore
    {
        public bool Armed;
        public bool TryGet(string key, out PrefValue value) => inner.TryGet(key, out value);
        public void Set(string key, PrefValue value) => inner.Set(key, value);
        public bool Delete(string key) => inner.Delete(key);
        public void Commit(IEnumerable<PrefWrite> writes) => inner.Commit(Stall(writes));
        public void DeleteAll() => inner.DeleteAll();
        public void Flush() => inner.Flush();

        IEnumerable<PrefWrite> Stall(IEnumerable<PrefWrite> writes)
        {
            var all = writes.ToList();
            for (int i = 0; i < all.Count; i++)
            {
                if (Armed && i == stop)
                {
                    Console.Out.WriteLine("inside");
                    Console.Out.Flush();
                    Thread.Sleep(Timeout.Infinite);
                }
                yield return all[i];
            }
        }
    }
}
