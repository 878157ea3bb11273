/*
 * Checks the shop from the pointer down to the wallet: how it opens, lists its packages, pays for
 * videos and hands a package to the store window. Most tests build a ShopWorld, open the shop and
 * press a package by its number, where 0 is the video, 1 the no-ads package and 2 to 5 the diamond
 * packs. The others use a bare fixture for the product ids, the home list for a song the player
 * cannot afford, or the level overlay for its shop button.
 */
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Economy;
using Mirvane.Game.Tests.Content;
using Mirvane.Game.Tests.Screens.Home;
using Xunit;

namespace Mirvane.Game.Tests.Economy;

public sealed class ShopTests
{
    // With ads removed the no-ads package must be gone and the diamond packs closed up beneath its place.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_shop_opens_from_the_home_bar_with_the_store_prices_and_closes_up_without_the_no_ads_package(bool adsRemoved)
    {
        // Ads are removed before the home screen is shown, so the shop is already laid out without
        // the package when it first opens.
        using var s = new ShopWorld(before: w => { if (adsRemoved) w.Game.Settings.AddNoAds(); });
        var shop = s.OpenShop();
        Assert.Contains("Button_Shop", s.W.Fixture.EventNames);
        Assert.Contains("iap_impression", s.W.Fixture.EventNames);
        Assert.Equal(ScreenLocation.SHOP, s.Game.Settings.current_popup);
        Assert.Equal(!adsRemoved, s.Package(1).ActiveSelf);
        // Index 0 is package 1, which keeps its position even when hidden. Without it package 2
        // moves up to that same height and the rest follow at steps of 100, so the first two
        // values are equal.
        var y = Enumerable.Range(1, 5).Select(n => s.Package(n).GetComponent<RectTransform>()!.AnchoredPosition.Y).ToArray();
        if (adsRemoved) Assert.Equal(new[] { y[0], y[0], y[0] - 100f, y[0] - 200f, y[0] - 300f }, y);
        else Assert.Equal(new[] { y[0], y[0] - 100f, y[0] - 200f, y[0] - 300f, y[0] - 400f }, y);
        Assert.Equal(new[] { "$2.99", "$0.99", "$2.49", "$5.99", "$12.99" }, shop.originalPrice.Select(t => t.Value));
        // Range takes a start and a count: 2 and 4 give packages 2 to 5, the four diamond packs.
        Assert.Equal(new[] { "+100", "+300", "+800", "+2000" }, Enumerable.Range(2, 4).Select(n => s.Package(n).Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Value));
        // The Back key closes it.
        s.Host.PressKey(Key.Escape);
        s.Host.RunSeconds(0.5);
        Assert.Null(s.Shop);
    }

    [Fact]
    public void A_song_seven_diamonds_short_opens_the_shop_asking_for_seven()
    {
        // The song costs 32 and the wallet holds 25, which leaves the 7 the title asks for.
        using var w = new HomeWorld(new[] { GameFixture.Song("lock.mp3", "LOCK", 32) }, diamonds: 25);
        w.WaitForList();
        w.Host.Click(HomeWorld.Centre(w.Row("lock.mp3").Transform.Find("PriceButton")!.GameObject));
        w.Host.RunSeconds(0.5);
        var shop = w.Game.Screens.Find<Shop>()!;
        Assert.Equal("You need 7 more diamonds", shop.title!.Value);
        // Asking for the missing diamonds must not take the ones the player has.
        Assert.Equal(25, w.Game.Wallet.Balance);
    }

    // The bonus's growth: a bonus of 0 first becomes the tuning's value, then +5, back to the tuning's value past 40.
    [Theory]
    [InlineData(20, new[] { 20, 25 }, "+30")]
    [InlineData(0, new[] { 20 }, "+25")]    // before: an unset bonus (0) paid nothing
    [InlineData(40, new[] { 40 }, "+20")]
    public void Each_shop_video_pays_the_bonus_and_the_package_counts_up_to_the_next(int bonus, int[] paid, string shownAtEnd)
    {
        // From 20 the two videos pay 20 and 25 and leave 30 for the next. From 0 the bonus is
        // first raised to 20, paid, and left at 25. From 40 the next step would be 45, past the
        // limit, so it falls back to 20.
        using var s = new ShopWorld(before: w => w.Game.Settings.diamondsVideoBonus = bonus);
        var shop = s.OpenShop();
        Assert.Equal("+" + bonus, shop.diamondBonusText!.Value);
        var credits = new List<int>();
        // Subscribed after the shop is open, so the list holds just the credits of the videos, in
        // the order they were paid.
        s.Game.Wallet.Changed += c => credits.Add(c.Amount);
        foreach (var _ in paid)
        {
            s.W.Tap(s.Package(0));
            s.Host.RunSeconds(0.5);
            // Half way through the count the text is between the two values.
            s.Host.RunSeconds(0.6);
        }
        Assert.Equal(paid, credits);
        // The world starts with no diamonds, so the balance is the plain sum of the payments.
        Assert.Equal(paid.Sum(), s.Game.Wallet.Balance);
        Assert.Equal(Enumerable.Repeat("GETDIAMOND", paid.Length), s.W.Ads.Purposes);
        Assert.Equal(shownAtEnd, shop.diamondBonusText.Value);
        // The text is an animation and the setting is what the next video pays; once the count is
        // over they must agree.
        Assert.Equal(shownAtEnd, "+" + s.Game.Settings.diamondsVideoBonus);
    }

    [Fact]
    public void The_bonus_counts_from_the_old_to_the_new_value_over_a_second()
    {
        using var s = new ShopWorld(before: w => w.Game.Settings.diamondsVideoBonus = 20);
        var shop = s.OpenShop();
        s.W.Tap(s.Package(0));
        s.Host.RunSeconds(0.5);
        int shown = int.Parse(shop.diamondBonusText!.Value.TrimStart('+'));
        // Half a second in, the text must have left 20 and not yet reached 25. The further 0.6
        // seconds take the count past its full second.
        Assert.InRange(shown, 21, 24);
        s.Host.RunSeconds(0.6);
        Assert.Equal("+25", shop.diamondBonusText.Value);
    }

    /// <summary>
    /// Numbers 1 to 5 each have a product. Everything else tried here, including 0 and negative
    /// numbers, falls to diamond4 instead of throwing, so callers get no warning of a wrong number.
    /// </summary>
    [Theory]
    [InlineData(1, "removeads")]
    [InlineData(2, "diamond1")]
    [InlineData(3, "diamond2")]
    [InlineData(4, "diamond3")]
    [InlineData(5, "diamond4")]
    [InlineData(0, "diamond4")]
    [InlineData(-1, "diamond4")]
    [InlineData(6, "diamond4")]
    [InlineData(int.MaxValue, "diamond4")]
    public void Package_numbers_map_to_the_store_product_ids(int package, string id)
    {
        using var fx = new GameFixture();
        Assert.Equal(id, fx.Game.Purchases.GetProductID(package));
    }

    // A press on a diamond pack reported the package with its product, text and store price.
    [Fact]
    public void A_package_press_opens_the_store_window_and_reports_the_click()
    {
        using var s = new ShopWorld();
        s.OpenShop();
        var window = s.Press(3);
        Assert.Equal("diamond2", window.Product.Id);
        Assert.Equal("$2.49", window.PriceText.Value);
        // The event repeats what the player saw: the product id, the package's own text and the
        // price from the products file.
        var click = s.W.Fixture.Single("iap_click");
        Assert.Equal("diamond2", click["item_id"]);
        Assert.Equal("+300", click["item_name"]);
        Assert.Equal("$2.49", click["item_price"]);
    }

    // The pre-game panel took a press on the level bar's shop button as the tap that starts the run.
    [Fact]
    public void The_level_bar_shop_button_opens_the_shop_before_the_run_without_starting_it()
    {
        var w = new Mirvane.Game.Tests.Screens.Level.OverlayWorld();
        var button = w.Overlay.TopBar.shopButton!;
        w.Host.Step();
        // The click goes to the button's centre on the screen, so the button has to be showing for
        // the test to mean anything.
        Assert.True(button.ActiveInHierarchy);
        w.Host.Click(HomeWorld.Centre(button));
        w.Host.RunSeconds(0.5);
        Assert.True(w.Game.Screens.IsOpen<Shop>());
        // The state is unchanged, which shows that the press did not also reach the panel that
        // starts the run.
        Assert.Equal(Mirvane.Game.Level.RunState.DIE, w.Controller.State);
    }
}
