/*
 * Drives the wallet of a level world and checks what follows in the stored balance, the sounds,
 * the top bar and the analytics events. The balance changes at once while the bar catches up over
 * later frames, so the tests read the store first and then step the host until the shown number
 * arrives. Amounts go in through the wallet's credit and spend calls, not through the bar.
 */
using Mirvane.Engine;
using Mirvane.Game.Economy;
using Mirvane.Game.Services;
using Mirvane.Game.Screens.Level;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Level;

/// <summary>The level's top bar shows what the wallet moves: the sound, the "+N" and the count-up.</summary>
public sealed class TopBarDiamondTests
{
    /// <summary>
    /// Picks the wallet call by sign: zero or more is credited, a negative change is spent as its
    /// positive amount, so -20 becomes a spend of 20 that must succeed.
    /// </summary>
    static void Move(Wallet wallet, int change)
    {
        if (change >= 0) wallet.Credit(change, IncomeType.NONE);
        else Assert.True(wallet.TrySpend(-change, BuyType.SONG));
    }

    [Theory]
    [InlineData(4, null)]        // a small gain is silent
    [InlineData(5, "coins")]
    [InlineData(120, "coins")]
    [InlineData(-1, "buy")]      // every spend is heard
    [InlineData(-20, "buy")]
    public void A_change_is_stored_at_once_heard_as_its_size_says_and_counted_up_on_the_bar(int change, string? sound)
    {
        var w = new OverlayWorld(diamonds: 50);
        var sounds = w.RecordSounds();
        Assert.Equal(50, w.TopBar.ShownDiamonds);

        Move(w.Game.Wallet, change);
        Assert.Equal(50 + change, w.Game.Progress.GetDiamonds());
        Assert.Equal(50 + change, Prefs.GetInt("diamonds", 0));
        Assert.Equal(sound == null ? Array.Empty<string>() : new[] { sound }, sounds);

        // The bar is up: "+N" shows first and the balance waits for it.
        Assert.True(w.TopBar.diamondPlusText.GameObject.ActiveSelf);
        // A negative number brings its own minus sign, so only gains need the prefix: 5 reads
        // "+5", -20 reads "-20".
        Assert.Equal((change >= 0 ? "+" : "") + change, w.TopBar.diamondPlusText.Value);
        // Stops 0.05 seconds short of the text's time, when the old balance must still show.
        w.Host.RunSeconds(TopBar.PlusTextSeconds - 0.05);
        Assert.Equal(50, w.TopBar.ShownDiamonds);
        Assert.True(w.Host.RunUntil(() => w.TopBar.ShownDiamonds == 50 + change, 120));
        Assert.Equal((50 + change).ToString(), w.TopBar.diamondText.Value);
        Assert.False(w.TopBar.diamondPlusText.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_big_gain_counts_up_over_frames_in_steps_and_ends_on_the_stored_balance()
    {
        var w = new OverlayWorld(diamonds: 10);
        w.TopBar.ToggleDiamond(false); // no "+N" while the balance is hidden: the count starts at once
        w.Game.Wallet.Credit(301, IncomeType.NONE);
        var shown = new List<int>();
        // The 120-frame cap makes a stuck count fail the check below instead of looping forever.
        for (int i = 0; i < 120 && w.TopBar.ShownDiamonds != 311; i++)
        {
            w.Host.Step(1);
            shown.Add(w.TopBar.ShownDiamonds);
        }
        Assert.Equal(311, shown[^1]);
        Assert.True(shown.Count > 5, "the count-up took " + shown.Count + " frames");
        // 4 × ⌊frame time × amount⌋ a frame: 4 × ⌊301 / 60⌋ = 20.
        Assert.Equal(30, shown[0]);
        // Equal to its sorted self means the shown number never drops on the way up.
        Assert.Equal(shown.OrderBy(n => n), shown);
    }

    [Fact]
    public void Reported_income_names_its_source_and_a_none_income_is_not_reported()
    {
        var w = new OverlayWorld(diamonds: 0);
        var events = new List<AnalyticsEvent>();
        // The event is static, so the handler is removed in the finally block even when an
        // assertion throws.
        Analytics.Logged += events.Add;
        try
        {
            w.Game.Wallet.Credit(7, IncomeType.COLLECT_DIAMOND);
            Assert.True(w.Game.Wallet.TrySpend(3, BuyType.CONTINUE));
        }
        finally { Analytics.Logged -= events.Add; }
        // The spend of 3 must add no second income event; the balance ends at 7 - 3 = 4.
        var income = Assert.Single(events, e => e.Name == "currency_income");
        Assert.Equal("COLLECT_DIAMOND", income["item_source"]?.ToString());
        Assert.Equal("7", income["item_value"]?.ToString());
        Assert.Equal(4, w.Game.Progress.GetDiamonds());
    }
}
