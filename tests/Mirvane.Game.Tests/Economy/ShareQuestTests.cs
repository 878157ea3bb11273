/*
 * Plays the two share quests through a headless home screen: a press on a row's share button sends
 * a page address to the launcher, and a pause followed by a resume of the host is what pays. Each
 * test opens the tab with OpenTab, acts through the returned Tab, then compares the wallet, the
 * row and the badge. Waiting time comes from the fixture's clock, which the tests set by hand;
 * running frames does not move it.
 */
using Mirvane.Engine;
using Mirvane.Game.Economy;
using Mirvane.Game.Screens.Home;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Tests.Content;
using Mirvane.Game.Tests.Screens.Home;
using Mirvane.Game.Tests.Services.Ads;
using Xunit;

namespace Mirvane.Game.Tests.Economy;

/// <summary>The two daily share quests on the Achievements tab, driven through the pointer and the app's pause and resume.</summary>
public class ShareQuestTests
{
    /// <summary>
    /// The balance each test begins with. It is above zero, so a payment that replaced the balance
    /// instead of adding to it would show.
    /// </summary>
    const int Start = 40;

    /// <summary>
    /// Owns the world it is given: disposing the tab disposes the world, so a test needs only one
    /// using.
    /// </summary>
    sealed class Tab(HomeWorld world, RecordingLauncher browser) : IDisposable
    {
        public readonly HomeWorld World = world;
        public readonly RecordingLauncher Browser = browser;
        /// <summary>
        /// Looked up again on each call, and valid only once the achievements tab has been opened,
        /// because the tab's content is taken from the home screen's slot for it.
        /// </summary>
        public AchievementList List => World.Home.contentTabs[HomeScreen.AchievementTab]!.GetComponent<AchievementList>()!;
        public AchievementRow Row(AchievementType type) => List.items.Single(r => r.obj!.type == type);
        public int Balance => World.Game.Wallet.Balance;

        /// <summary>The game left for the browser and come back to.</summary>
        public void LeaveAndReturn()
        {
            // A frame is stepped after each change, so the game runs once paused and once resumed
            // before the caller checks anything.
            World.Host.Pause(true);
            World.Host.Step();
            World.Host.Pause(false);
            World.Host.Step();
        }

        public void Dispose() => World.Dispose();
    }

    static Tab OpenTab(Action<HomeWorld>? before = null, Engine.Platform.IUrlLauncher? launcher = null)
    {
        var browser = new RecordingLauncher();
        var w = new HomeWorld(new[] { GameFixture.Song("a.mp3", "OPEN") }, diamonds: Start, achievements: true, before: h =>
        {
            // Set before the caller's own preparation runs and before a button can be pressed.
            // When a test passes its own launcher, the recording one is not installed and
            // Browser.Opened stays empty.
            Engine.Platform.Browser.Launcher = launcher ?? browser;
            before?.Invoke(h);
        });
        w.Host.RunSeconds(0.6);
        w.Tap(w.BottomButton(HomeScreen.AchievementTab));
        w.Host.RunSeconds(0.4);
        return new Tab(w, browser);
    }

    [Fact]
    public void A_share_opens_its_page_and_the_return_after_it_pays_once_and_starts_a_day_of_waiting()
    {
        using var t = OpenTab();
        var row = t.Row(AchievementType.TWITTER_SHARE);
        // A quest on offer shows the daily quest text where a waiting one shows its countdown, so
        // this line tells the two states apart.
        Assert.Equal(Localization.Get("DAILY_QUEST"), row.subText!.Value);
        Assert.True(row.diamondGroup!.ActiveSelf);
        Assert.True(t.World.Home.achievementBadge!.ActiveSelf);

        t.World.Tap(row.shareButton!);
        var page = Assert.Single(t.Browser.Opened);
        // The app address must be escaped because it travels as a query value inside another
        // address.
        Assert.StartsWith("https://twitter.com/intent/tweet?url=" + Uri.EscapeDataString(t.World.Game.Settings.GetAppUrl()) + "&text=What%20an%20awesome", page);
        Assert.Contains("%23Mirvane%20%23Playing", page);
        Assert.Contains("Twitter_Share", t.World.Fixture.EventNames);
        // Opening the page pays nothing: the quest is done on the way back.
        Assert.Equal(Start, t.Balance);

        t.LeaveAndReturn();
        Assert.Equal(Start + 10, t.Balance);
        // The wait is counted from the moment of the return, and the stored time is what the
        // 24-hour countdown starts from.
        Assert.Equal(t.World.Fixture.Clock.Now, t.World.Game.Settings.GiftTime("TWITTER_SHARE").DateTime);
        Assert.Equal("24 : 00 : 00", row.subText.Value);
        Assert.False(row.shareButton!.ActiveSelf);

        // Another trip away pays nothing; neither does one after the day has passed without a new share.
        t.LeaveAndReturn();
        // Exactly one day later the quest is offered again, but no share is pending, so the return
        // leaves the balance at 50 and only the row changes.
        t.World.Fixture.Clock.Now = t.World.Fixture.Clock.Now.AddDays(1);
        t.LeaveAndReturn();
        Assert.Equal(Start + 10, t.Balance);
        Assert.Equal(Localization.Get("DAILY_QUEST"), row.subText.Value);
        Assert.True(row.shareButton.ActiveSelf);
    }

    [Fact]
    public void The_facebook_quest_opens_its_own_page_and_pays_on_the_return_too()
    {
        using var t = OpenTab();
        t.World.Tap(t.Row(AchievementType.FB_SHARE).shareButton!);
        Assert.StartsWith("https://www.facebook.com/sharer/sharer.php?u=", Assert.Single(t.Browser.Opened));
        Assert.Contains("Facebook_Share", t.World.Fixture.EventNames);
        t.LeaveAndReturn();
        Assert.Equal(Start + 10, t.Balance);
        Assert.False(t.Row(AchievementType.FB_SHARE).shareButton!.ActiveSelf);
        Assert.True(t.Row(AchievementType.TWITTER_SHARE).shareButton!.ActiveSelf);
    }

    [Theory]
    // hours since the last share (negative: the clock was set back before it), what the row says, the button offered
    [InlineData(23, "01 : 00 : 00", false)]
    [InlineData(23.99, "00 : 00 : 36", false)]
    [InlineData(24, "DAILY_QUEST", true)]
    [InlineData(30, "DAILY_QUEST", true)]
    [InlineData(-2, "24 : 00 : 00", false)]      // set back: the whole day from the stored share
    public void A_share_quest_comes_back_24_hours_after_the_last_one(double hoursAgo, string shown, bool offered)
    {
        // The share time is stored before the home screen is shown. With 23.99 hours gone, 0.01
        // hour is left, which is 36 seconds; with -2 the stored time lies two hours ahead, and the
        // wait is held at 24 hours instead of growing to 26.
        using var t = OpenTab(h => h.Game.Settings.SetGiftTime("TWITTER_SHARE", h.Fixture.Clock.Now.AddHours(-hoursAgo)));
        var row = t.Row(AchievementType.TWITTER_SHARE);
        // DAILY_QUEST is a text key and goes through the localization; the countdowns are compared
        // as they stand.
        Assert.Equal(shown == "DAILY_QUEST" ? Localization.Get(shown) : shown, row.subText!.Value);
        Assert.Equal(offered, row.shareButton!.ActiveSelf);
        // A quest that waits cannot be shared around its button either.
        Assert.Equal(offered, t.World.Game.Achievements.Share(AchievementType.TWITTER_SHARE));
        // The Share call above is the only share made here. When it was accepted, this return pays
        // its 10; when it was refused, nothing is pending and the balance stays at 40.
        t.LeaveAndReturn();
        Assert.Equal(Start + (offered ? 10 : 0), t.Balance);
    }

    [Fact]
    public void Without_a_browser_the_player_is_told_where_the_page_is_and_the_return_pays_nothing()
    {
        // This launcher stands for a machine where the page cannot be opened, so the share must
        // not count as made.
        using var t = OpenTab(launcher: new NoBrowser());
        t.World.Tap(t.Row(AchievementType.TWITTER_SHARE).shareButton!);
        var message = t.World.Game.Screens.Find<MessagePopup>();
        Assert.NotNull(message);
        // The message carries the address itself, so the player can still reach the page by hand.
        Assert.Contains("https://twitter.com/intent/tweet", message!.message!.Value);
        t.LeaveAndReturn();
        Assert.Equal(Start, t.Balance);
        Assert.True(t.Row(AchievementType.TWITTER_SHARE).shareButton!.ActiveSelf);
    }

    [Fact]
    public void The_badge_shows_while_a_share_quest_is_offered_and_goes_when_both_are_done()
    {
        using var t = OpenTab();
        foreach (var type in new[] { AchievementType.TWITTER_SHARE, AchievementType.FB_SHARE })
        {
            // Each share gets its own trip away, so the two payments of 10 are made one after the
            // other.
            t.World.Tap(t.Row(type).shareButton!);
            t.LeaveAndReturn();
        }
        Assert.Equal(Start + 20, t.Balance);
        // The goals a fresh start has reached (the default balls and themes) are claimed too.
        foreach (var r in t.World.Game.Achievements.List) t.World.Game.Achievements.Claim(r);
        // Frames are run before each look at the badge, so that the home screen can catch up with
        // the claims.
        t.World.Host.RunSeconds(0.6);
        Assert.False(t.World.Home.achievementBadge!.ActiveSelf);
        // Only the clock moves here: the badge must come back without a pause, a resume or a
        // press.
        t.World.Fixture.Clock.Now = t.World.Fixture.Clock.Now.AddDays(1);
        t.World.Host.RunSeconds(0.6);
        Assert.True(t.World.Home.achievementBadge.ActiveSelf);
    }
}
