namespace Mirvane.Game.Services.Store;

/// <summary>Whether a product is used up when it is delivered (diamonds) or owned for good (no ads).</summary>
internal enum ProductKind { Consumable, NonConsumable }

/// <summary>A product as the store sells it: its id, its kind and its price as the player's store shows it (with the currency).</summary>
internal sealed record StoreProduct(string Id, ProductKind Kind, string Price, string Title);

/// <summary>One paid transaction the store reports: <paramref name="Restored"/> when it came back through a restore.</summary>
internal readonly record struct StoreTransaction(string TransactionId, string ProductId, bool Restored = false);

/// <summary>How a purchase that did not complete ended.</summary>
internal enum PurchaseFailure
{
    /// <summary>The player closed the store's window or said no.</summary>
    Cancelled,
    /// <summary>The store refused it (payment declined, product unknown, store unreachable); the store gives the reason.</summary>
    Failed,
}

/// <summary>What the store tells the game, always on the main thread between frames.</summary>
internal interface IStoreListener
{
    /// <summary>The products are known (or could not be read: then none is).</summary>
    void ProductsLoaded();

    /// <summary>
    /// A transaction is paid: deliver it, then call <see cref="IStore.FinishTransaction"/>. Until
    /// then the store hands it over again (at every start), so a game that stopped in the middle
    /// delivers it later; the game must deliver each transaction id once.
    /// </summary>
    void Purchased(StoreTransaction transaction);

    /// <summary>The purchase waits for the store (a payment to approve): <see cref="Purchased"/> or <see cref="PurchaseFailed"/> comes later, maybe after a restart.</summary>
    void PurchasePending(string productId, string transactionId);

    void PurchaseFailed(string productId, PurchaseFailure failure, string reason);

    /// <summary>A restore has ended: <paramref name="restored"/> owned products were handed over again through <see cref="Purchased"/>.</summary>
    void RestoreFinished(int restored, string? error);
}

/// <summary>
/// The platform's in-app purchase service as the game sees it. A real store's adapter implements
/// this (loading its product list, opening its own purchase sheet, reporting transactions and
/// re-delivering unfinished ones at start); <see cref="LocalStore"/> is the one on this machine.
/// </summary>
internal interface IStore
{
    /// <summary>Starts the store: reads the products, then hands over every paid transaction not finished yet.</summary>
    void Initialize(IStoreListener listener);

    /// <summary>The product list has been read (successfully or not).</summary>
    bool ProductsReady { get; }

    /// <summary>The product of that id, or null when the store does not sell it.</summary>
    StoreProduct? Find(string productId);

    /// <summary>Starts a purchase (the store's own window); the end comes through the listener.</summary>
    void Purchase(string productId);

    /// <summary>A purchase sheet or its work is on screen.</summary>
    bool IsBusy { get; }

    /// <summary>The game has delivered the transaction: a consumable is used up, and nothing is handed over again.</summary>
    void FinishTransaction(string transactionId);

    /// <summary>Hands over again every non-consumable the account owns (a new install, a fresh data folder).</summary>
    void RestorePurchases();

    /// <summary>Gives the Back key to the purchase sheet; false when none shows.</summary>
    bool HandleBackKey();
}
