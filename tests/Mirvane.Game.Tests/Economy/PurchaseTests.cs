/*
 * Drives purchases from a package press to the wallet, the stored values, the message shown and
 * the store's own account. Most tests go through ShopWorld: OpenShop, then Press(n) to bring up
 * the store window for package n, then Buy to confirm it in the mode chosen. The restart test uses
 * GameFixture instead, because it must close and reopen the game on the same data. Tests that pass
 * a store folder share or prepare the account on disk, separately from the game's data. Pending
 * purchases follow the fixture clock, which the tests move forward themselves.
 */
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Economy;
using Mirvane.Game.Services.Store;
using Mirvane.Game.Tests.Content;
using Xunit;

namespace Mirvane.Game.Tests.Economy;

/// <summary>Purchases through the shop and the local store, from the package press to what is stored.</summary>
public sealed class PurchaseTests
{
    // Before the store, BuyProduct did nothing: no purchase started and nothing was ever credited.
    [Theory]
    [InlineData("none", 100, "PURCHASE_SUCCESS")]
    [InlineData("slow", 100, "PURCHASE_SUCCESS")]
    [InlineData("cancel", 0, "PURCHASE_CANCELLED")]
    [InlineData("fail", 0, "PURCHASE_FAILED")]
    [InlineData("pending", 0, "PURCHASE_PENDING")]
    public void Each_outcome_of_the_store_ends_in_what_the_player_is_told_and_what_is_credited(string modeName, int credited, string told)
    {
        var mode = StoreTestModes.ByName[modeName];
        using var s = new ShopWorld(mode: mode, diamonds: 5);
        s.OpenShop();
        var window = s.Press(2);
        s.Buy(window);
        // A slow store keeps its window up, working, and credits nothing yet.
        if (mode == StoreTestMode.Slow)
        {
            // Checked before any further time runs: the payment is still being processed, so the
            // balance must be the 5 it started with. The 2 s that follow let the store finish.
            Assert.True(window.IsProcessing);
            Assert.NotNull(s.Store.Window);
            Assert.Equal(5, s.Game.Wallet.Balance);
            s.Host.RunSeconds(2.0);
        }
        Assert.Null(s.Store.Window);
        Assert.Equal(5 + credited, s.Game.Wallet.Balance);
        // The stored value is checked beside the wallet, since a credit held only in memory would
        // be lost at the next start.
        Assert.Equal(5 + credited, Prefs.GetInt("diamonds", -1));
        // Only the failure text has a placeholder, filled with the reason the store gives.
        string expected = told == "PURCHASE_FAILED" ? Localization.Get(told).Replace("{0}", "Payment declined (test mode)") : Localization.Get(told);
        Assert.Equal(expected, s.Message);
        var income = s.W.Fixture.Events.Where(e => e.Name == "currency_income" && (string?)e["item_source"]?.ToString() == "IAP").ToArray();
        Assert.Equal(credited > 0 ? 1 : 0, income.Length);
        var account = s.Store.Account!.Transactions;
        // Cancel and fail leave no transaction at all, while pending leaves one although nothing
        // is credited yet. A count of 1 is therefore no proof of payment; the state and the empty
        // list of open receipts below are.
        Assert.Equal(mode is StoreTestMode.Cancel or StoreTestMode.Fail ? 0 : 1, account.Count);
        if (credited > 0) Assert.Equal(TransactionState.Finished, Assert.Single(account).State);
        if (credited > 0) Assert.Empty(s.Game.Progress.OpenReceipts());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cancel_or_the_Back_key_in_the_store_window_charges_nothing_and_leaves_the_shop_open(bool backKey)
    {
        using var s = new ShopWorld(diamonds: 5);
        s.OpenShop();
        var window = s.Press(5);
        // Both ways out must end the same: the window gone, the shop still open behind it and no
        // transaction recorded. Back must close the store window only.
        if (backKey) s.Host.PressKey(Key.Escape);
        else s.W.Tap(window.CancelButton.GameObject);
        s.Host.RunSeconds(0.3);
        Assert.NotNull(s.Shop);
        Assert.Null(s.Store.Window);
        Assert.Equal(5, s.Game.Wallet.Balance);
        Assert.Equal(Localization.Get("PURCHASE_CANCELLED"), s.Message);
        Assert.Empty(s.Store.Account!.Transactions);
    }

    [Fact]
    public void A_pending_purchase_is_credited_when_the_store_settles_it_while_the_game_runs()
    {
        using var s = new ShopWorld(mode: StoreTestMode.Pending);
        s.OpenShop();
        s.Buy(s.Press(4));
        // The pending message is closed first, so the success message read at the end can only
        // come from the settlement.
        s.CloseMessage();
        Assert.Equal(0, s.Game.Wallet.Balance);
        // The products file sets 5 pending seconds, so 6 is just past them. Moving the clock alone
        // credits nothing; the store needs the frames run next to notice it.
        s.W.Fixture.Clock.Now = s.W.Fixture.Clock.Now.AddSeconds(6);
        s.Host.RunSeconds(0.5);
        Assert.Equal(800, s.Game.Wallet.Balance);
        Assert.Equal(Localization.Get("PURCHASE_SUCCESS"), s.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pending_purchase_is_settled_after_a_restart_once(bool fails)
    {
        using var fx = new GameFixture();
        // The replaced text must match ShopWorld.Products exactly, or the file keeps its 5 seconds
        // and has no outcome set. With 30 seconds the purchase is still pending when the game
        // closes, and the minute added later is well past it.
        string products = new Uri(WriteProducts(ShopWorld.Products.Replace("\"pendingSeconds\": 5", "\"pendingSeconds\": 30, \"pendingOutcome\": \"" + (fails ? "fail" : "success") + "\""))).AbsoluteUri;
        fx.Configure<LocalStore>(st => { st.productsUrl = products; st.testMode = StoreTestMode.Pending; st.processingSeconds = 0.1f; });
        var game = fx.Start();
        Wait(fx, () => game.Purchases.Store.ProductsReady);
        // The balance is taken as found, because this fixture is not given a starting amount; the
        // later checks compare against it.
        int start = game.Wallet.Balance;
        game.Purchases.BuyProduct(2);
        fx.Host.Step();
        var store = (LocalStore)game.Purchases.Store;
        fx.Host.Tap(Mirvane.Game.Tests.Screens.Home.HomeWorld.Centre(store.Window!.BuyButton.GameObject));
        fx.Host.RunSeconds(0.5);
        Assert.Equal(TransactionState.Pending, Assert.Single(store.Account!.Transactions).State);

        // The game closes; the store approves (or refuses) while it is away.
        fx.Clock.Now = fx.Clock.Now.AddMinutes(1);
        game = fx.Restart();
        fx.Host.Step();
        Wait(fx, () => game.Purchases.Store.ProductsReady);
        fx.Host.Step(3);
        Assert.Equal(start + (fails ? 0 : 100), game.Wallet.Balance);
        // The restart made new services, so the account is read through the new game and not
        // through the store variable from before.
        var t = Assert.Single(((LocalStore)game.Purchases.Store).Account!.Transactions);
        Assert.Equal(fails ? TransactionState.Failed : TransactionState.Finished, t.State);

        // A third start changes nothing.
        game = fx.Restart();
        fx.Host.Step();
        Wait(fx, () => game.Purchases.Store.ProductsReady);
        fx.Host.Step(3);
        // The settled transaction is still in the account at this start, so an unchanged balance
        // shows that it is not delivered for credit again.
        Assert.Equal(start + (fails ? 0 : 100), game.Wallet.Balance);
    }

    // A store that hands a transaction over twice (a retry, a restore) must not pay twice.
    [Fact]
    public void The_same_transaction_delivered_twice_credits_once()
    {
        using var s = new ShopWorld();
        s.OpenShop();
        s.Buy(s.Press(2));
        var id = Assert.Single(s.Store.Account!.Transactions).Id;
        Assert.Equal(100, s.Game.Wallet.Balance);
        // Calls the delivery entry point directly with the id already credited, as a repeating
        // store would. The id decides, not the product: a new purchase of diamond1 has another id
        // and pays again.
        s.Game.Purchases.Purchased(new StoreTransaction(id, "diamond1"));
        s.Game.Purchases.Purchased(new StoreTransaction(id, "diamond1"));
        Assert.Equal(100, s.Game.Wallet.Balance);
        Assert.Equal(ReceiptState.Credited, s.Game.Progress.GetReceipt(id, out var receipt));
        Assert.Equal(("diamond1", 100), (receipt.ProductId, receipt.Diamonds));
        Assert.True(s.W.Logged(LogLevel.Info, $"[Store] transaction {id} (diamond1): delivered before, credits nothing"));
    }

    // Restore: the store's account keeps what is owned apart from the game's data, as a store's servers do.
    [Fact]
    public void Restore_on_a_fresh_data_folder_brings_back_no_ads_and_no_diamonds()
    {
        string storeFolder = Path.Combine(Path.GetTempPath(), "mirvane-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block disposes the first world before the second opens the same store folder, so
            // only the account on disk passes between them.
            using (var first = new ShopWorld(storeFolder: storeFolder))
            {
                first.OpenShop();
                first.Buy(first.Press(1));
                first.CloseMessage();
                // Package 3 pays 300 diamonds and is used up by its credit, while package 1 is
                // owned for good. Having bought both, the restore below can show that it tells
                // them apart.
                first.Buy(first.Press(3));
                Assert.True(first.Game.Settings.isNoAds);
                Assert.Equal(300, first.Game.Wallet.Balance);
            }
            using var fresh = new ShopWorld(storeFolder: storeFolder);
            Assert.False(fresh.Game.Settings.isNoAds);
            Assert.Equal(0, fresh.Game.Wallet.Balance);
            fresh.W.Tap(fresh.W.BottomButton(Mirvane.Game.Screens.Home.HomeScreen.SettingsTab));
            fresh.Host.RunSeconds(0.6);
            fresh.W.Tap(fresh.W.Home.Transform.Find("Column/Tabs/SettingList/RestorePurchases")!);
            fresh.Host.RunSeconds(0.4);
            Assert.True(fresh.Game.Settings.isNoAds);
            // The stored flag is checked too, so the restored ownership also holds at the next
            // start.
            Assert.Equal(1, Prefs.GetInt("noads", 0));
            Assert.Equal(0, fresh.Game.Wallet.Balance);
            Assert.Equal(Localization.Get("RESTORE_DONE"), fresh.Message);
            // Restoring again credits nothing more.
            fresh.CloseMessage();
            fresh.Game.Purchases.RestorePurchases();
            Assert.Equal(0, fresh.Game.Wallet.Balance);
        }
        finally { try { Directory.Delete(storeFolder, true); } catch (IOException) { } }
    }

    [Fact]
    public void Remove_ads_from_the_settings_offer_removes_them_and_the_offer_closes()
    {
        using var s = new ShopWorld();
        s.W.Tap(s.W.BottomButton(Mirvane.Game.Screens.Home.HomeScreen.SettingsTab));
        s.Host.RunSeconds(0.6);
        s.W.Tap(s.W.Home.Transform.Find("Column/Tabs/SettingList/RemoveAds")!);
        s.Host.RunSeconds(0.5);
        var offer = s.Game.Screens.Find<AdsPurchase>()!;
        Assert.Equal("$2.99", offer.priceText!.Value);
        s.W.Tap(offer.buyButton!.GameObject);
        s.Host.Step();
        s.Buy(s.Store.Window!);
        s.Host.RunSeconds(0.5);
        Assert.True(s.Game.Settings.isNoAds);
        Assert.False(s.Game.Screens.IsOpen<AdsPurchase>());
        Assert.Equal(Localization.Get("PURCHASE_SUCCESS"), s.Message);
        // Bought once, the store says it is owned.
        s.CloseMessage();
        // Owned already, so no store window may open; the player gets only the message.
        s.Game.Purchases.BuyProduct(1);
        s.Host.Step();
        Assert.Null(s.Store.Window);
        Assert.Contains("already own", s.Message);
    }

    /// <summary>
    /// The cases break at different depths: text that does not parse, a root that is not an object,
    /// entries that are each unusable (unknown kind, empty id, a bare number), and broken escapes
    /// in a name and a price.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("""{"products": [{"id": "diamond1", "kind": "gift", "price": "$1"}, {"id": "", "kind": "consumable", "price": "$1"}, 7]}""")]
    // A name with a broken surrogate escape made the reader throw out of the store's start.
    [InlineData("""{"\uDFFF": 1, "slowSeconds": 2, "products": [{"id": "diamond1", "kind": "consumable", "price": "\uD800"}]}""")]
    public void A_damaged_products_file_is_logged_and_the_shop_stays_usable_with_no_prices(string products)
    {
        // Sets the video bonus to a known 20 before the home screen starts, so the last check can
        // tell that payment from any other.
        using var s = new ShopWorld(products: products, before: w => w.Game.Settings.diamondsVideoBonus = 20);
        Assert.True(s.W.Logged(LogLevel.Error, "[Store] products file") || s.W.Logged(LogLevel.Warning, "[Store] products file"));
        var shop = s.OpenShop();
        Assert.All(shop.originalPrice, t => Assert.Equal(Shop.NoPrice, t.Value));
        // Packages 1 to 5 are sold by the store and need a price to be pressed; package 0 is the
        // video and does not depend on the products file.
        for (int n = 1; n <= 5; n++) Assert.False(s.Package(n).GetComponent<Button>()!.Interactable);
        s.W.Tap(s.Package(2));
        s.Host.Step();
        Assert.Null(s.Store.Window);
        // The video package still pays.
        s.W.Tap(s.Package(0));
        s.Host.RunSeconds(0.3);
        Assert.Equal(20, s.Game.Wallet.Balance);
    }

    [Fact]
    public void A_products_file_that_knows_only_some_products_prices_those_and_dashes_the_rest()
    {
        using var s = new ShopWorld(products: """{"products": [{"id": "diamond2", "kind": "consumable", "price": "9,99 €"}]}""");
        var shop = s.OpenShop();
        // Package n shows its price at index n - 1, so diamond2 at index 2 is package 3. The price
        // text is shown exactly as the file gives it.
        Assert.Equal(new[] { "\u2014", "\u2014", "9,99 €", "\u2014", "\u2014" }, shop.originalPrice.Select(t => t.Value));
        Assert.True(s.Package(3).GetComponent<Button>()!.Interactable);
        Assert.False(s.Package(2).GetComponent<Button>()!.Interactable);
    }

    // A damaged receipt cannot tell whether it was credited: it must credit nothing and leave the shop working.
    [Fact]
    public void Damaged_receipts_are_logged_credit_nothing_and_the_shop_still_sells()
    {
        using var s = new ShopWorld(before: w =>
        {
            // The amount, "lots", is not a number, so the whole receipt counts as damaged even
            // though its last field reads as credited.
            Prefs.SetString(ProgressStore.ReceiptKeyPrefix + "LS-BROKEN", "diamond1|lots|credited");
            Prefs.SetString(ProgressStore.OpenReceiptsKey, "LS-BROKEN,\u0001");
        });
        Assert.True(s.W.Logged(LogLevel.Error, "[Store] the list of receipts to credit is damaged"));
        // Delivers the very transaction whose receipt is damaged: paying it could pay twice, so
        // the balance must stay 0. The purchase after it has its own id and receipt and must work
        // as usual.
        s.Game.Purchases.Purchased(new StoreTransaction("LS-BROKEN", "diamond1"));
        Assert.True(s.W.Logged(LogLevel.Error, "[Store] the receipt of transaction LS-BROKEN is damaged"));
        Assert.Equal(0, s.Game.Wallet.Balance);
        s.OpenShop();
        s.Buy(s.Press(2));
        Assert.Equal(100, s.Game.Wallet.Balance);
    }

    // The store's own account file, damaged, must not take the shop down nor lose new purchases.
    [Fact]
    public void A_damaged_store_account_is_moved_aside_and_the_store_sells_on_an_empty_one()
    {
        string storeFolder = Path.Combine(Path.GetTempPath(), "mirvane-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(storeFolder);
        // The outer brace is missing, so the file cannot be parsed. It has to be written before
        // ShopWorld starts, because the store reads it then.
        File.WriteAllText(Path.Combine(storeFolder, StoreAccount.FileName), "{\"transactions\": [{\"id\": 7}]");
        try
        {
            using var s = new ShopWorld(storeFolder: storeFolder);
            Assert.True(s.W.Logged(LogLevel.Error, "[Store] the account file"));
            Assert.True(File.Exists(Path.Combine(storeFolder, StoreAccount.FileName + ".damaged")));
            s.OpenShop();
            s.Buy(s.Press(2));
            Assert.Equal(100, s.Game.Wallet.Balance);
            // Opens the account again from its folder, which proves that the new purchase reached
            // the disk and not just the running store.
            Assert.Single(StoreAccountOf(storeFolder).Transactions);
        }
        finally { try { Directory.Delete(storeFolder, true); } catch (IOException) { } }
    }

    static StoreAccount StoreAccountOf(string folder) => StoreAccount.Open(folder);

    static string WriteProducts(string json)
    {
        string path = Path.Combine(Path.GetTempPath(), "mirvane-products-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Steps frames until the condition holds, testing it before the first step. The limit is 10 s
    /// of real time, as the fixture clock does not move by itself here.
    /// </summary>
    static void Wait(GameFixture fx, Func<bool> condition)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(wall.Elapsed.TotalSeconds < 10, "timed out");
            fx.Host.Step();
        }
    }
}
