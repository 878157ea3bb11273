/*
 * Checks what the free video popup pays and the text it shows, on a headless home screen driven by
 * taps. Open builds that world, taps the free video button and returns the world with the popup,
 * and each test disposes the world. Time for the hourly gift comes from the fixture clock, so
 * tests move it by hand, while the title animation advances with host time.
 */
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Economy;
using Mirvane.Game.Screens.Home;
using Mirvane.Game.Tests.Content;
using Mirvane.Game.Tests.Screens.Home;
using Xunit;

namespace Mirvane.Game.Tests.Economy;

public class FreeVideoTests
{
    const int Start = 50;

    static (HomeWorld World, FreeVideo Popup) Open(Action<HomeWorld>? before = null)
    {
        var w = new HomeWorld(new[] { GameFixture.Song("a.mp3", "OPEN"), GameFixture.Song("v.mp3", "VIDEO") }, diamonds: Start, before: before);
        w.Tap(w.Find("Column/Tabs/HomeTab/HomeContainer/FreeVideoButton"));
        w.Host.RunSeconds(0.4);
        return (w, w.Game.Screens.Find<FreeVideo>()!);
    }

    [Theory]
    // seconds since the last hourly gift (negative: the clock was set back before it), paid, the text after the tap
    [InlineData(1799, false, "00 : 01")]
    [InlineData(1800, false, "00 : 01")]    // exactly 1800 s still waits
    [InlineData(1801, true, "30 : 00")]     // paid, the wait starts again
    [InlineData(-600, false, "30 : 00")]
    public void The_hourly_gift_pays_5_diamonds_only_after_more_than_1800_seconds(int since, bool paid, string after)
    {
        // The text is the wait left out of 1800 s: 1799 s ago leaves 1, and a gift dated 600 s
        // ahead shows 30 : 00, not 40 : 00.
        var (w, popup) = Open(w => w.Game.Settings.SetGiftTime(HourlyGift.Key, w.Fixture.Clock.Now.AddSeconds(-since)));
        using var _ = w;
        w.Tap(popup.hourly!.GameObject);
        w.Host.Step();
        Assert.Equal(Start + (paid ? HourlyGift.Diamonds : 0), w.Game.Wallet.Balance);
        Assert.Equal(after, popup.hourly.text!.Value);
    }

    [Fact]
    public void The_hourly_countdown_turns_to_free_when_the_wait_is_over()
    {
        var (w, popup) = Open(w => w.Game.Settings.SetGiftTime(HourlyGift.Key, w.Fixture.Clock.Now.AddSeconds(-1790)));
        using var _ = w;
        Assert.Equal("00 : 10", popup.hourly!.text!.Value);
        // 1790 + 11 makes 1801 s, the first whole second past the limit; the step then lets the
        // popup refresh its text.
        w.Fixture.Clock.Now = w.Fixture.Clock.Now.AddSeconds(11);
        w.Host.Step();
        Assert.Equal(Localization.Get("FREE"), popup.hourly.text.Value);
        w.Tap(popup.hourly.GameObject);
        Assert.Equal(Start + HourlyGift.Diamonds, w.Game.Wallet.Balance);
    }

    [Fact]
    public void Diamond_videos_pay_a_bonus_that_grows_by_5_up_to_40_then_starts_again_and_the_title_counts_to_it()
    {
        var (w, popup) = Open();
        using var _ = w;
        var diamond = popup.buttonList.Single(i => i.type == FREEVIDEO_TYPE.DIAMOND);
        Assert.Equal("+20 Diamonds", diamond.title!.Value);
        var paid = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            int before = w.Game.Wallet.Balance;
            w.Tap(diamond.GameObject);
            paid.Add(w.Game.Wallet.Balance - before);
            w.Host.RunSeconds(0.5);
            // Half a second in, the title is still counting from 20 to 25, so a value strictly
            // between proves it moves. The next 0.6 s finishes the round.
            if (i == 0) Assert.InRange(int.Parse(diamond.title.Value.Split(' ')[0].TrimStart('+')), 21, 24);
            w.Host.RunSeconds(0.6);
        }
        // Before: the first video paid the bonus still unset (0) while its title promised 20.
        Assert.Equal(new[] { 20, 25, 30, 35, 40, 20 }, paid);
    }
}
