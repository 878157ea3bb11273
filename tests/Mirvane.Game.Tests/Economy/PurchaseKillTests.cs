/*
 * Runs a purchase in a child process, kills it at a named step, then starts the game in this
 * process on what the child left on disk. The data folder, the store folder and the products file
 * are the only link between the two, so both sides must be given the same paths. Start opens that
 * state and waits for the products, and the test closes everything between starts so that each one
 * reads from disk again. Prefs and the persistent data path are static, which is why setup and
 * Dispose reset them.
 */
using System.Diagnostics;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Services;
using Mirvane.Game.Services.Store;
using Mirvane.Game.Tests.Content;
using Xunit;

namespace Mirvane.Game.Tests.Economy;

/// <summary>A game killed with SIGKILL in the middle of a delivery, and its next start.</summary>
public sealed class PurchaseKillTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "mirvane-buykill-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read by the field initializer, before anything in the test changes the static path, so that
    /// Dispose can put it back.
    /// </summary>
    readonly string oldData = Application.PersistentDataPath;

    public PurchaseKillTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        GameFixture.ResetEngineServices();
    }

    public void Dispose()
    {
        // Prefs is closed before the folder that holds its data is deleted.
        Prefs.Close();
        GameFixture.ResetEngineServices();
        Application.PersistentDataPath = oldData;
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // Killed after the store took the payment, or after the receipt but before its credit: the
    // next start must credit the pack once, and the one after it nothing more.
    [Theory]
    [InlineData("paid")]
    [InlineData("receipt kept")]
    public async Task A_game_killed_between_the_payment_and_the_credit_credits_the_pack_once_at_its_next_start(string step)
    {
        string data = Path.Combine(dir, "data"), store = Path.Combine(dir, "store");
        string products = Path.Combine(dir, "products.json");
        File.WriteAllText(products, ShopWorld.Products);
        string productsUrl = new Uri(products).AbsoluteUri;
        string probe = Path.Combine(AppContext.BaseDirectory, "Mirvane.GameProbe.dll");
        Assert.True(File.Exists(probe), "probe not built beside the tests: " + probe);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { probe, data, "--purchase", store, productsUrl, step }) psi.ArgumentList.Add(a);
        using var child = Process.Start(psi)!;
        try
        {
            // The child's line is the signal that it has reached the step; the 60 s limit turns a
            // hung child into a failure.
            string? line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            // Stopped with the default 15 diamonds: nothing credited yet.
            Assert.Equal(step + " 15", line);
            Assert.False(child.HasExited);
        }
        finally
        {
            child.Kill(); // SIGKILL: no flush, no checkpoint, no quit handlers
            await child.WaitForExitAsync();
        }
        // 137 is 128 + 9, the exit code of a process ended by SIGKILL, so the child did not finish
        // by itself.
        Assert.Equal(137, child.ExitCode);

        // The first start must raise 15 to 15 + 100 = 115; the second must find 115 and leave it,
        // with still a single transaction.
        for (int start = 0; start < 2; start++)
        {
            var (host, game) = Start(data, store, productsUrl);
            Assert.Equal(115, game.Wallet.Balance);
            Assert.Equal(115, Prefs.GetInt("diamonds", -1));
            var t = Assert.Single(((LocalStore)game.Purchases.Store).Account!.Transactions);
            Assert.Equal(TransactionState.Finished, t.State);
            Assert.Equal(ReceiptState.Credited, game.Progress.GetReceipt(t.Id, out _));
            Assert.Empty(game.Progress.OpenReceipts());
            Prefs.Close();
            GameFixture.ResetEngineServices();
        }
    }

    static (HeadlessHost, GameServices) Start(string data, string store, string productsUrl)
    {
        Application.PersistentDataPath = data;
        Prefs.Open(data);
        var host = new HeadlessHost();
        var game = GameServices.Create(host.World, new GameServicesOptions
        {
            FetchRemoteSettings = false,
            Ads = new NoAds(),
            StoreFolder = store,
            Configure = o => { if (o.GetComponent<LocalStore>() is { } s) s.productsUrl = productsUrl; },
        });
        host.Step();
        var wall = Stopwatch.StartNew();
        // Loading is bounded by real time, since the number of frames it takes is not fixed.
        while (!game.Purchases.Store.ProductsReady)
        {
            Assert.True(wall.Elapsed.TotalSeconds < 10, "the products never came");
            host.Step();
        }
        host.Step(3);
        return (host, game);
    }
}
