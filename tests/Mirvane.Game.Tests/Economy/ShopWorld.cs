/*
 * Builds a home screen whose purchases go through a LocalStore fed from a temporary products file,
 * and offers the steps a shop test is made of. The constructor writes the file, configures the
 * store and returns only when the products are loaded. After that the order is OpenShop, Press,
 * then Buy with the window Press returned, since packages can be reached only while the shop is
 * open. Disposing closes the world and removes the file.
 */
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Economy;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Services.Store;
using Mirvane.Game.Tests.Content;
using Mirvane.Game.Tests.Screens.Home;
using Xunit;

namespace Mirvane.Game.Tests.Economy;

/// <summary>
/// The home screen with the local store behind the shop: a products file of the test's, the
/// store's account in a folder that can outlive the data folder, a test mode, and the store
/// window's work shortened. Driven through the pointer.
/// </summary>
sealed class ShopWorld : IDisposable
{
    /// <summary>
    /// The default list, with prices as ready-made text that the shop shows unchanged. The ids
    /// match those the game asks for by package number, so a test that passes its own list must
    /// keep the ids it wants to buy.
    /// </summary>
    public const string Products = """
        {"products": [
          {"id": "removeads", "kind": "non-consumable", "price": "$2.99", "title": "Remove ads"},
          {"id": "diamond1", "kind": "consumable", "price": "$0.99", "title": "100 diamonds"},
          {"id": "diamond2", "kind": "consumable", "price": "$2.49", "title": "300 diamonds"},
          {"id": "diamond3", "kind": "consumable", "price": "$5.99", "title": "800 diamonds"},
          {"id": "diamond4", "kind": "consumable", "price": "$12.99", "title": "2000 diamonds"}
        ], "slowSeconds": 2, "pendingSeconds": 5}
        """;

    public readonly HomeWorld W;
    public readonly string ProductsFile;

    /// <param name="storeFolder">The store's account folder (the fixture's when not given).</param>
    public ShopWorld(string products = Products, StoreTestMode mode = StoreTestMode.None, string? storeFolder = null, int diamonds = 0,
        Action<HomeWorld>? before = null, string? dataFolder = null, IEnumerable<Song>? songs = null)
    {
        // A fresh name for each world keeps tests that run side by side from reading or deleting
        // each other's file.
        ProductsFile = Path.Combine(Path.GetTempPath(), "mirvane-products-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(ProductsFile, products);
        string url = new Uri(ProductsFile).AbsoluteUri;
        // The two hooks differ: setup works on the fixture and configures the store, while before
        // receives the HomeWorld and is where callers prepare settings.
        W = new HomeWorld(songs ?? new[] { GameFixture.Song("a.mp3", "OPEN") }, diamonds: diamonds, before: before, setup: f =>
        {
            if (storeFolder != null) f.StoreFolder = storeFolder;
            f.Configure<LocalStore>(s =>
            {
                s.productsUrl = url;
                s.testMode = mode;
                s.processingSeconds = 0.1f;
            });
        });
        // Loading is not finished when the home screen is up, so without this wait a test could
        // open the shop before it has prices.
        Until(() => Store.ProductsReady, "the products");
    }

    public HeadlessHost Host => W.Host;
    public Mirvane.Game.Services.GameServices Game => W.Game;
    public LocalStore Store => (LocalStore)Game.Purchases.Store;
    /// <summary>
    /// Null while the shop is closed, which is how tests check that it went away; Package relies on
    /// it being open.
    /// </summary>
    public Shop? Shop => Game.Screens.Find<Shop>();

    /// <summary>
    /// Takes the time limit last so that it can be left out; HomeWorld expects it before the
    /// description.
    /// </summary>
    public void Until(Func<bool> condition, string what, double seconds = 10) => W.Until(condition, seconds, what);

    /// <summary>The top bar's diamonds: the shop opens.</summary>
    public Shop OpenShop()
    {
        W.Tap(W.Find("Column/TopBar/Diamonds/ShopButton"));
        Host.RunSeconds(0.5);
        return Shop ?? throw new InvalidOperationException("the shop did not open");
    }

    public GameObject Package(int n) => Shop!.Package(n)!;

    /// <summary>A package pressed; the store's window opens.</summary>
    public StoreWindowView Press(int package)
    {
        W.Tap(Package(package));
        Host.Step();
        // Throwing here names the step that failed, instead of leaving a null for a later line to
        // trip over.
        return Store.Window ?? throw new InvalidOperationException("the store's window did not open");
    }

    public void Buy(StoreWindowView window)
    {
        W.Tap(window.BuyButton.GameObject);
        // Longer than the 0.1 seconds of processing set in the constructor, so an ordinary
        // purchase has time to finish.
        Host.RunSeconds(0.4);
    }

    public string? Message => Game.Screens.Find<MessagePopup>()?.message?.Value;

    public void CloseMessage()
    {
        // Does nothing when no message is open, so it can be called without checking first.
        if (Game.Screens.Find<MessagePopup>() is { } m) { W.Tap(m.Transform.Find("Window/OK")!); Host.RunSeconds(0.5); }
    }

    public void Dispose()
    {
        // The world goes first, so the store is shut down before its products file is deleted.
        W.Dispose();
        File.Delete(ProductsFile);
    }
}
