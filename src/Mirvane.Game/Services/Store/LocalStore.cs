using System.Collections;
using Mirvane.Engine;

namespace Mirvane.Game.Services.Store;

/// <summary>
/// The store on this machine, behaving like a platform store: its products come from the content
/// server ("store/products.json"), a purchase goes through its own window (product, price, Buy /
/// Cancel), and its account (transactions, owned non-consumables) lives in a folder of its own
/// (<see cref="StoreAccount"/>). A paid transaction is handed over until the game finishes it,
/// so a game that stopped between the payment and the delivery gets it again at its next start.
/// </summary>
internal sealed class LocalStore : GameService, IStore
{
    public const int WindowSortOrder = 29500;

    /// <summary>Address of the product list; empty = <see cref="ProductCatalog.FilePath"/> on the content server.</summary>
    public string productsUrl = "";
    /// <summary>The account's folder; empty = <see cref="StoreAccount.DefaultFolder"/>.</summary>
    public string folder = "";
    /// <summary>An outcome to give whatever the products file says (none = the file's own test mode).</summary>
    public StoreTestMode testMode = StoreTestMode.None;
    /// <summary>Seconds of real time the product list may take to arrive.</summary>
    public float requestTimeout = 8f;
    /// <summary>Seconds the window shows its work before a normal purchase ends.</summary>
    public float processingSeconds = 0.6f;

    IStoreListener? listener;
    ProductCatalog catalog = ProductCatalog.Empty;
    StoreAccount? account;
    StoreWindowView? window;
    float nextPendingCheck;
    bool hasStarted;

    public bool ProductsReady { get; private set; }
    public bool IsBusy => window.IsAlive();
    /// <summary>The window on screen, if any (tests press its buttons through the pointer).</summary>
    public StoreWindowView? Window => window.IsAlive() ? window : null;
    public StoreAccount? Account => account;
    public StoreTestMode Mode => testMode != StoreTestMode.None ? testMode : catalog.TestMode;
    public string ProductsAddress => productsUrl.Length > 0 ? productsUrl : ContentLocation.Resolve(ProductCatalog.FilePath);

    public void Initialize(IStoreListener storeListener)
    {
        listener = storeListener;
        if (testMode == StoreTestMode.None && World.Current.Services.Find<StoreOptions>() is { } options)
        {
            testMode = options.TestMode;
            if (folder.Length == 0 && options.Folder != null) folder = options.Folder;
        }
        account = StoreAccount.Open(folder.Length > 0 ? folder : StoreAccount.DefaultFolder(null));
        Log.Info($"[Store] local store, account in {account.Folder}");
        if (hasStarted) StartCoroutine(LoadAndHandOver());
    }

    // The root asks for the store while it is being built: the work begins once the store has woken.
    protected override void Start()
    {
        hasStarted = true;
        if (listener != null) StartCoroutine(LoadAndHandOver());
    }

    IEnumerator LoadAndHandOver()
    {
        string url = ProductsAddress;
        var request = WebRequest.Get(url, ProductCatalog.MaxBytes);
        request.Timeout = TimeSpan.FromSeconds(requestTimeout);
        yield return request.Send();
        if (!request.Succeeded) Log.Warning($"[Store] products unavailable from {url}: {request.Error}; nothing can be bought");
        else if (ProductCatalog.Parse(request.Text, out var problem) is { } read)
        {
            catalog = read;
            if (problem != null) Log.Warning($"[Store] products file {url}: {problem}");
            Log.Info($"[Store] {catalog.Products.Count} products: {string.Join(", ", catalog.Products.Select(p => p.Id + " " + p.Price))}"
                + (Mode != StoreTestMode.None ? $" (test mode {Mode.ToString().ToLowerInvariant()})" : ""));
        }
        else Log.Error($"[Store] products file {url} is damaged ({problem}); nothing can be bought");
        ProductsReady = true;
        Tell(l => l.ProductsLoaded());
        SettlePending();
        // Paid but never delivered: the game stopped in between.
        foreach (var t in account!.Transactions.ToArray())
            if (t.State == TransactionState.Paid)
            {
                Log.Info($"[Store] transaction {t.Id} ({t.ProductId}): paid, not delivered yet; handed over again");
                Tell(l => l.Purchased(new StoreTransaction(t.Id, t.ProductId)));
            }
    }

    public StoreProduct? Find(string productId) => catalog.Find(productId);

    public void Purchase(string productId)
    {
        if (IsBusy)
        {
            Fail(productId, PurchaseFailure.Failed, "Another purchase is in progress");
            return;
        }
        var product = catalog.Find(productId);
        if (product == null)
        {
            Fail(productId, PurchaseFailure.Failed, "The store does not sell this product");
            return;
        }
        if (product.Kind == ProductKind.NonConsumable && account!.Owns(productId))
        {
            Fail(productId, PurchaseFailure.Failed, "You already own this item; use Restore purchases");
            return;
        }
        Log.Info($"[Store] purchase of {productId} ({product.Price}): the store's window opens");
        window = StoreWindowView.Build(NewCanvas(), product, () => Buy(product), () => Cancel(product));
    }

    void Buy(StoreProduct product)
    {
        switch (Mode)
        {
            case StoreTestMode.Cancel:
                CloseWindow();
                Fail(product.Id, PurchaseFailure.Cancelled, "Cancelled in the store (test mode)");
                break;
            case StoreTestMode.Fail:
                StartCoroutine(Processing(processingSeconds, () => Fail(product.Id, PurchaseFailure.Failed, "Payment declined (test mode)")));
                break;
            case StoreTestMode.Pending:
                StartCoroutine(Processing(processingSeconds, () => BeginPending(product)));
                break;
            case StoreTestMode.Slow:
                StartCoroutine(Processing(catalog.SlowSeconds, () => Complete(product)));
                break;
            default:
                StartCoroutine(Processing(processingSeconds, () => Complete(product)));
                break;
        }
    }

    void Cancel(StoreProduct product)
    {
        CloseWindow();
        Fail(product.Id, PurchaseFailure.Cancelled, "Cancelled by the player");
    }

    IEnumerator Processing(float seconds, Action then)
    {
        window?.ShowProcessing();
        yield return new WaitForSecondsRealtime(seconds);
        CloseWindow();
        then();
    }

    void Complete(StoreProduct product)
    {
        var t = new AccountTransaction(NewId(), product.Id, product.Kind, TransactionState.Paid, Now());
        if (!account!.Put(t))
        {
            Fail(product.Id, PurchaseFailure.Failed, "The store could not record the payment");
            return;
        }
        Log.Info($"[Store] transaction {t.Id} ({t.ProductId}): paid");
        Tell(l => l.Purchased(new StoreTransaction(t.Id, t.ProductId)));
    }

    void BeginPending(StoreProduct product)
    {
        var t = new AccountTransaction(NewId(), product.Id, product.Kind, TransactionState.Pending, Now().AddSeconds(catalog.PendingSeconds));
        if (!account!.Put(t))
        {
            Fail(product.Id, PurchaseFailure.Failed, "The store could not record the purchase");
            return;
        }
        Log.Info($"[Store] transaction {t.Id} ({t.ProductId}): pending, settled at {t.DueUtc:O}");
        Tell(l => l.PurchasePending(t.ProductId, t.Id));
    }

    protected override void Update()
    {
        if (account == null || !ProductsReady) return;
        nextPendingCheck -= Time.UnscaledDeltaTime;
        if (nextPendingCheck > 0f) return;
        nextPendingCheck = 0.25f;
        SettlePending();
    }

    /// <summary>Settles every pending transaction that is due: paid (and handed over) or failed.</summary>
    void SettlePending()
    {
        var now = Now();
        var all = account!.Transactions;
        // By index: this runs a few times a second and must not allocate.
        for (int i = 0; i < all.Count; i++)
        {
            var t = all[i];
            if (t.State != TransactionState.Pending || t.DueUtc > now) continue;
            // Settled by the rule of the products file read now, as a store decides when it decides.
            if (catalog.PendingFails)
            {
                const string reason = "The payment was not approved";
                if (!account.Put(t with { State = TransactionState.Failed, Reason = reason })) return;
                Log.Info($"[Store] transaction {t.Id} ({t.ProductId}): pending purchase failed: {reason}");
                Tell(l => l.PurchaseFailed(t.ProductId, PurchaseFailure.Failed, reason));
            }
            else
            {
                if (!account.Put(t with { State = TransactionState.Paid })) return;
                Log.Info($"[Store] transaction {t.Id} ({t.ProductId}): pending purchase paid");
                Tell(l => l.Purchased(new StoreTransaction(t.Id, t.ProductId)));
            }
            // The list changed under the loop: the next check goes on.
            return;
        }
    }

    public void FinishTransaction(string transactionId)
    {
        var t = account?.Find(transactionId);
        if (t == null)
        {
            Log.Warning($"[Store] finish of unknown transaction {transactionId}");
            return;
        }
        if (t.State == TransactionState.Finished) return;
        if (t.State != TransactionState.Paid)
        {
            Log.Warning($"[Store] transaction {t.Id} ({t.ProductId}) is {t.State.ToString().ToLowerInvariant()}, not paid: not finished");
            return;
        }
        if (account!.Put(t with { State = TransactionState.Finished }))
            Log.Info($"[Store] transaction {t.Id} ({t.ProductId}): delivered, finished" + (t.Kind == ProductKind.Consumable ? " (used up)" : " (owned)"));
    }

    public void RestorePurchases()
    {
        if (account == null) { Tell(l => l.RestoreFinished(0, "The store is not started")); return; }
        int n = 0;
        foreach (var t in account.Transactions.ToArray())
        {
            if (t.Kind != ProductKind.NonConsumable || t.State is not (TransactionState.Paid or TransactionState.Finished)) continue;
            n++;
            Log.Info($"[Store] transaction {t.Id} ({t.ProductId}): restored");
            Tell(l => l.Purchased(new StoreTransaction(t.Id, t.ProductId, Restored: true)));
        }
        Log.Info($"[Store] restore: {n} owned item(s) handed over again");
        Tell(l => l.RestoreFinished(n, null));
    }

    public bool HandleBackKey()
    {
        if (Window is not { } w) return false;
        w.Back();
        return true;
    }

    void Fail(string productId, PurchaseFailure failure, string reason)
    {
        Log.Info($"[Store] purchase of {productId}: {(failure == PurchaseFailure.Cancelled ? "cancelled" : "failed")}: {reason}");
        Tell(l => l.PurchaseFailed(productId, failure, reason));
    }

    void CloseWindow()
    {
        if (window.IsAlive()) GameObject.Destroy(window!.Canvas.GameObject);
        window = null;
    }

    DateTime Now() => Game.Settings.Clock.GetUtcNow().UtcDateTime;

    static string NewId() => "LS-" + Guid.NewGuid().ToString("N")[..16].ToUpperInvariant();

    Canvas NewCanvas()
    {
        using (World.Current.DeferLifecycle())
        {
            var canvas = UIFactory.CreateScreenCanvas("StoreWindow", WindowSortOrder);
            canvas.Transform.SetParent(Transform, false);
            return canvas;
        }
    }

    void Tell(Action<IStoreListener> report)
    {
        if (listener == null) return;
        try { report(listener); }
        catch (Exception e) { Log.Error($"[Store] the game's handler threw: {e}"); }
    }
}
