using System.Globalization;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Services;
using Mirvane.Game.Services.Store;

namespace Mirvane.Game.Economy;

/// <summary>
/// The hand-over between the shop and the store: package numbers to product ids, purchases
/// started in the store, and every paid transaction delivered once. A paid transaction is first
/// kept as a receipt in the preferences, then credited in one booking with the receipt marked
/// (the wallet's), then finished in the store; a start finishes receipts kept but not credited,
/// and a transaction handed over twice finds its receipt credited and credits nothing.
/// (InAppPurchaser.)
/// </summary>
internal sealed class InAppPurchaser : IStoreListener
{
    readonly GameServices game;
    bool started;

    public InAppPurchaser(GameServices game, IStore store)
    {
        this.game = game;
        Store = store;
    }

    public IStore Store { get; }

    /// <summary>The product list arrived (the shop shows the prices).</summary>
    public event Action? ProductsChanged;

    /// <summary>Told each step of a delivery ("paid", "receipt kept"), before the next; a crash test stops the process there.</summary>
    public Action<string>? DeliveryStep { get; set; }

    /// <summary>Starts the store (once): its products, then what it hands over.</summary>
    public void Start()
    {
        if (started) return;
        started = true;
        Store.Initialize(this);
    }

    public string GetProductID(int package) => ShopPackages.ProductId(package);

    /// <summary>The product of a package as the store sells it, or null when the store does not know it.</summary>
    public StoreProduct? ProductOf(int package) => Store.Find(GetProductID(package));

    /// <summary>Starts the purchase of <paramref name="package"/> in the store; false (the player is told) when the store does not sell it.</summary>
    public bool BuyProduct(int package)
    {
        string id = GetProductID(package);
        if (Store.Find(id) == null)
        {
            Log.Warning($"[Store] package {package}: the store does not sell '{id}'");
            Tell(Localization.Get("STORE_UNAVAILABLE"));
            return false;
        }
        Store.Purchase(id);
        return true;
    }

    public void RestorePurchases()
    {
        Log.Info("[Store] restore of purchases asked");
        Store.RestorePurchases();
    }

    // ---- what the store tells ---------------------------------------------------------

    public void ProductsLoaded()
    {
        // Receipts kept by a run that stopped before their credit.
        foreach (var id in game.Progress.OpenReceipts())
            if (game.Progress.GetReceipt(id, out var receipt) == ReceiptState.Kept)
            {
                Log.Info($"[Store] transaction {id} ({receipt.ProductId}): kept but not credited by the last run; credited now");
                Credit(receipt, restored: false);
                Store.FinishTransaction(id);
            }
        ProductsChanged?.Invoke();
    }

    public void Purchased(StoreTransaction t)
    {
        DeliveryStep?.Invoke("paid");
        if (ShopPackages.Find(t.ProductId) is not { } package)
        {
            // Left unfinished: a game that sells it takes it later.
            Log.Warning($"[Store] transaction {t.TransactionId}: product '{t.ProductId}' is not sold here; not delivered");
            return;
        }
        var state = game.Progress.GetReceipt(t.TransactionId, out var kept);
        var receipt = state == ReceiptState.Kept ? kept : new Receipt(t.TransactionId, t.ProductId, package.Diamonds);
        if (state == ReceiptState.None)
        {
            game.Progress.KeepReceipt(receipt);
            Log.Info($"[Store] transaction {t.TransactionId} ({t.ProductId}): receipt kept" + (t.Restored ? " (restored)" : ""));
            DeliveryStep?.Invoke("receipt kept");
        }
        bool credited = (state is ReceiptState.None or ReceiptState.Kept) && Credit(receipt, t.Restored);
        if (state is ReceiptState.Credited or ReceiptState.Damaged)
            Log.Info($"[Store] transaction {t.TransactionId} ({t.ProductId}): delivered before, credits nothing");
        // Credited now or before: the store may let it go. A failed booking stays open for the next start.
        if (credited || state is ReceiptState.Credited or ReceiptState.Damaged) Store.FinishTransaction(t.TransactionId);
        if (credited && !t.Restored) Completed(package.Number);
    }

    public void PurchasePending(string productId, string transactionId) => Tell(Localization.Get("PURCHASE_PENDING"));

    public void PurchaseFailed(string productId, PurchaseFailure failure, string reason)
    {
        if (failure == PurchaseFailure.Cancelled) Tell(Localization.Get("PURCHASE_CANCELLED"));
        else Tell(string.Format(CultureInfo.InvariantCulture, Localization.Get("PURCHASE_FAILED"), reason));
    }

    public void RestoreFinished(int restored, string? error)
    {
        if (error != null) Tell(string.Format(CultureInfo.InvariantCulture, Localization.Get("PURCHASE_FAILED"), error));
        else Tell(restored > 0 ? Localization.Get("RESTORE_DONE") : Localization.Get("RESTORE_NOTHING"));
    }

    // ---- helpers ----------------------------------------------------------------------

    bool Credit(in Receipt receipt, bool restored)
    {
        bool removesAds = receipt.ProductId == ShopPackages.RemoveAdsProduct;
        var settings = game.Settings;
        bool done = game.Wallet.CreditReceipt(receipt, removesAds ? settings.AddNoAds : null);
        if (done && removesAds)
        {
            Log.Info("[Store] ads removed" + (restored ? " (restored)" : ""));
            game.Screens.Find<Shop>()?.LayoutWithoutNoAds();
        }
        return done;
    }

    /// <summary>A purchase the player just made is delivered: the shop says so (or the screen shown, or the next one).</summary>
    void Completed(int package)
    {
        if (game.Screens.Find<Shop>() is { } shop)
        {
            shop.CompletedPurchase(package);
            return;
        }
        game.Screens.Find<AdsPurchase>()?.HidePopup();
        Tell(Localization.Get("PURCHASE_SUCCESS"));
    }

    void Tell(string text)
    {
        if (game.Screens.Host != null) game.Screens.ShowMessage(text);
        else game.Messages.PostNotice(() => text);
    }
}
