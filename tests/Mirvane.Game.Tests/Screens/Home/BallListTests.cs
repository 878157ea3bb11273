/*
 * Drives the balls tab of the home screen by taps and checks what the list shows, what the wallet
 * holds and what is stored. Tab builds a home world with given diamonds and owned balls and opens
 * the balls tab; each test then taps items and buttons through it. Two values must be kept apart:
 * the cursor (List.SelectedId) moves with a tap on an item, while the chosen ball
 * (Progress.GetSelectedBall) changes only by paying, by a watched video or by the select button.
 */
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Screens.Home;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Tests.Content;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Home;

/// <summary>The balls tab driven through the pointer: the cursor, the lock badges, paying through the wallet, the video unlock, choosing.</summary>
public class BallListTests
{
    static readonly Song[] Songs = { GameFixture.Song("a.mp3", "OPEN") };
    /// <summary>
    /// Has to equal the number of balls in the packaged list; the first test compares the two.
    /// </summary>
    const int BallCount = 10;

    /// <summary>
    /// Owns the home world for one test. Disposing it disposes the world, so tests hold it in a
    /// using variable.
    /// </summary>
    sealed class Tab : IDisposable
    {
        public readonly HomeWorld W;
        public readonly List<string> Checks = new();

        /// <summary>
        /// With chosenBall at -1 no choice is stored, and ball 0 then counts as chosen. The owned
        /// values are ball ids, not a number of balls.
        /// </summary>
        public Tab(int diamonds = 15, int chosenBall = -1, params int[] owned)
        {
            // Choice and ownership are written in the before callback, ahead of the tap that opens
            // the tab, so the list starts out from them.
            W = new HomeWorld(Songs, diamonds: diamonds, before: w =>
            {
                if (chosenBall >= 0) Prefs.SetInt(ProgressStore.SelectedBallKey, chosenBall);
                foreach (int id in owned) w.Game.Progress.SetOpenBall(id, false);
            });
            // Hooked up after the seeding, so Checks holds what the test's own taps raise and not
            // the setup.
            W.Game.Progress.AchievementCheck += Checks.Add;
            W.Tap(W.BottomButton(HomeScreen.BallTab));
        }

        public BallList List => W.Home.contentTabs[HomeScreen.BallTab]!.GetComponent<BallList>()!;
        public GameObject Part(string name) => W.Find("Column/Tabs/BallList/" + name);
        public GameObject Item(int id) => Part("BallContainer/Ball" + id);
        /// <summary>
        /// True only if the parents are active as well. LockShown and CheckShown read the badge's
        /// own switch instead, whatever its parents do.
        /// </summary>
        public bool Shown(string name) => Part(name).ActiveInHierarchy;
        public bool LockShown(int id) => Item(id).Transform.Find("Lock")!.GameObject.ActiveSelf;
        public bool CheckShown(int id) => Item(id).Transform.Find("check")!.GameObject.ActiveSelf;
        public void Dispose() => W.Dispose();
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 4)]
    [InlineData(9, 9)]
    [InlineData(10, 9)]   // a ball id from a longer list of an older install
    [InlineData(57, 9)]
    public void The_cursor_starts_on_the_chosen_ball_kept_inside_the_list(int chosen, int cursor)
    {
        // Every ball is owned here, so a lock cannot influence where the cursor starts.
        using var t = new Tab(chosenBall: chosen, owned: Enumerable.Range(0, BallCount).ToArray());
        Assert.Equal(BallCount, t.List.Count);
        Assert.Equal(cursor, t.List.SelectedId);
        Assert.Same(t.List.threeDView!.listModelCharacter[cursor], t.List.threeDView.Shown);
        Assert.Single(t.List.threeDView.listModelCharacter, m => m.ActiveSelf);
        Assert.Equal(t.List.selected, t.Item(cursor).GetComponent<Image>()!.Color);
        Assert.True(t.CheckShown(cursor));
        // Exactly one check mark in the whole list; together with the line above, it is the one at
        // the cursor.
        Assert.Single(Enumerable.Range(0, BallCount), id => t.CheckShown(id));
        // Only the cursor is kept in range. A stored 57 puts it on 9, the last ball, while the
        // stored value stays 57.
        Assert.Equal(chosen, t.W.Game.Progress.GetSelectedBall());
    }

    [Fact]
    public void Thirty_diamonds_for_a_ball_of_fifty_open_the_need_more_popup_for_twenty_and_change_nothing()
    {
        using var t = new Tab(diamonds: 30);
        // Pins the price that the numbers in this test rest on: 50 - 30 leaves the 20 that the
        // popup must name.
        Assert.Equal(50, t.W.Game.Tuning.CharacterPrice);
        t.W.Tap(t.Item(2));
        t.W.Tap(t.Part("PurchaseButton"));
        var need = t.W.Game.Screens.Find<Mirvane.Game.Economy.Shop>();
        Assert.NotNull(need);
        Assert.Equal(20, need!.Missing);
        Assert.Equal(30, t.W.Game.Wallet.Balance);
        Assert.False(t.W.Game.Progress.IsOpenBall(2));
        Assert.Equal(0, t.W.Game.Progress.GetSelectedBall());
        Assert.True(t.LockShown(2));
        Assert.True(t.Shown("PurchaseButton"));
        // A refused purchase must not ask for an achievement check either.
        Assert.Empty(t.Checks);
    }

    [Theory]
    [InlineData(50, 0)]    // exactly the price
    [InlineData(51, 1)]
    [InlineData(400, 350)]
    public void Paying_with_enough_diamonds_owns_and_chooses_the_ball_in_one_booking(int diamonds, int left)
    {
        using var t = new Tab(diamonds: diamonds);
        t.W.Tap(t.Item(7));
        t.W.Tap(t.Part("PurchaseButton"));
        Assert.Null(t.W.Game.Screens.Find<Mirvane.Game.Economy.Shop>());
        Assert.Equal(left, t.W.Game.Wallet.Balance);
        // The wallet and the stored progress have to agree after the payment: 51 diamonds less 50
        // leave 1 in both.
        Assert.Equal(left, t.W.Game.Progress.GetDiamonds());
        Assert.True(t.W.Game.Progress.IsOpenBall(7));
        Assert.Equal(7, t.W.Game.Progress.GetSelectedBall());
        Assert.False(t.LockShown(7));
        Assert.True(t.CheckShown(7));
        Assert.True(t.Shown("SelectButton"));
        Assert.False(t.Shown("PurchaseButton"));
        Assert.False(t.Shown("VideoButton"));
        // One unlock asks for all three checks in this order, although only ball 7 was bought. An
        // entry here is a request to look, not a sign that the goal has been reached.
        Assert.Equal(new[] { "UNLOCK_BALL_5", "UNLOCK_BALL_10", "UNLOCK_BALL_ALL" }, t.Checks);
        // item_name has to be a string, whereas item_type is compared by its text and may be held
        // as another type.
        Assert.Contains(t.W.Fixture.Events, e => e.Name == "item_buy" && e["item_type"]?.ToString() == "BALL" && e["item_name"] as string == "7");
    }

    [Fact]
    public void Locked_balls_one_and_three_offer_only_the_video_and_the_others_only_the_price()
    {
        // Far more diamonds than any ball costs, so a button that is missing cannot be put down to
        // the balance. The loop leaves out ball 0, which is the chosen one from the start.
        using var t = new Tab(diamonds: 1000);
        for (int id = 1; id < BallCount; id++)
        {
            t.W.Tap(t.Item(id));
            bool video = id is 1 or 3;
            Assert.Equal(id, t.List.SelectedId);
            Assert.Equal(video, t.Shown("VideoButton"));
            Assert.Equal(!video, t.Shown("PurchaseButton"));
            Assert.False(t.Shown("SelectButton"));
            var badge = t.Item(id).Transform.Find("Lock/Icon")!.GetComponent<Image>()!.Texture;
            Assert.Same(video ? t.List.lockVideo : t.List.lockNormal, badge);
        }
        // The click moved only the cursor.
        Assert.Equal(0, t.W.Game.Progress.GetSelectedBall());
        // Nine taps on locked balls must not have cost anything.
        Assert.Equal(1000, t.W.Game.Wallet.Balance);
    }

    [Fact]
    public void A_video_ball_is_unlocked_by_the_reward_of_its_video_and_costs_no_diamonds()
    {
        using var t = new Tab(diamonds: 500);
        t.W.Tap(t.Item(3));
        t.W.Tap(t.Part("VideoButton"));
        // The ad service of the test world records what each video was asked for, and its reward
        // arrives within the tap, so ownership can be checked at once.
        Assert.Equal(new[] { "UNLOCKBALL" }, t.W.Ads.Purposes);
        Assert.True(t.W.Game.Progress.IsOpenBall(3));
        Assert.Equal(3, t.W.Game.Progress.GetSelectedBall());
        Assert.Equal(500, t.W.Game.Wallet.Balance);
        Assert.False(t.LockShown(3));
        Assert.True(t.Shown("SelectButton"));
        Assert.Equal(new[] { "UNLOCK_BALL_5", "UNLOCK_BALL_10", "UNLOCK_BALL_ALL" }, t.Checks);
    }

    [Fact]
    public void A_video_that_does_not_come_unlocks_nothing()
    {
        using var t = new Tab();
        // With no video to be had, the tap has to end in a message popup and leave the ball
        // locked.
        t.W.Ads.Available = false;
        t.W.Tap(t.Item(1));
        t.W.Tap(t.Part("VideoButton"));
        Assert.False(t.W.Game.Progress.IsOpenBall(1));
        Assert.True(t.LockShown(1));
        Assert.NotNull(t.W.Game.Screens.Find<MessagePopup>());
    }

    [Fact]
    public void Clicking_a_locked_ball_and_leaving_by_Back_keeps_the_chosen_ball()
    {
        // Ball 4 is owned as well as chosen; ball 6 is not owned, so tapping it can only move the
        // cursor.
        using var t = new Tab(chosenBall: 4, owned: 4);
        t.W.Tap(t.Item(6));
        // Escape acts as Back here, and two frames are stepped before the tab is checked.
        t.W.Host.PressKey(Key.Escape);
        t.W.Host.Step(2);
        Assert.Equal(HomeScreen.HomeTab, t.W.Home.activeId);
        Assert.Equal(4, t.W.Game.Progress.GetSelectedBall());
        // Shown again, the cursor is back on the chosen ball.
        t.W.Tap(t.W.BottomButton(HomeScreen.BallTab));
        Assert.Equal(4, t.List.SelectedId);
        // The highlight must be gone from the ball that was only looked at, not just added to the
        // chosen one.
        Assert.Equal(t.List.normal, t.Item(6).GetComponent<Image>()!.Color);
    }

    [Fact]
    public void Choosing_an_owned_ball_stores_it_and_returns_to_the_home_tab()
    {
        using var t = new Tab(owned: 5);
        t.W.Tap(t.Item(5));
        Assert.True(t.Shown("SelectButton"));
        // The tap on the item alone left the choice as it was; this button is what stores it and
        // closes the tab.
        t.W.Tap(t.Part("SelectButton"));
        Assert.Equal(5, t.W.Game.Progress.GetSelectedBall());
        Assert.Equal(HomeScreen.HomeTab, t.W.Home.activeId);
        Assert.Contains(t.W.Fixture.Events, e => e.Name == "item_usage" && e["item_name"] as string == "5");
    }

    [Fact]
    public void The_3d_view_skips_an_empty_template_and_names_one_without_a_ball()
    {
        using var t = new Tab();
        var holder = new GameObject("Templates");
        // The parent is inactive, so the templates placed under it stay asleep and do not run as
        // objects of the scene.
        holder.SetActive(false);
        var plain = new GameObject("Plain");
        plain.Transform.SetParent(holder.Transform, false);
        var ball = Mirvane.Game.Scenes.BallFactory.BuildDisplay(new Mirvane.Game.Scenes.BallData { Name = "Test" }, new Gradient());
        ball.Transform.SetParent(holder.Transform, false);
        var view = new GameObject("View").AddComponent<BallModelView>();
        // Three cases in a row: no template, a template without a ball, and a proper ball.
        view.listModelPrefab = new List<GameObject?> { null, plain, ball };
        t.W.Host.Step();
        // The log texts are compared as they stand, so rewording them in the view means changing
        // them here too.
        Assert.True(t.W.Logged(LogLevel.Error, "[ThreeDView] listModelPrefab[0] kosong/null."));
        Assert.True(t.W.Logged(LogLevel.Error, "[ThreeDView] Prefab 'Plain' tidak punya komponen Character."));
        // The models after the empty entry answer to an index one lower.
        Assert.Equal(2, view.listModelCharacter.Count);
        // Template 0 produced no model, so template 1 (Plain) is now model 0 and template 2 (the
        // ball) is model 1.
        view.SetCharacter(1);
        Assert.Same(view.listModelCharacter[1], view.Shown);
        Assert.NotNull(view.Shown!.GetComponent<Mirvane.Game.Level.Ball>());
        // A model without a ball is still shown and only warned about. The message is checked in
        // two pieces, leaving room for whatever follows the name Plain.
        view.SetCharacter(0);
        Assert.True(t.W.Logged(LogLevel.Warning, "[ThreeDView] GameObject 'Plain"));
        Assert.True(t.W.Logged(LogLevel.Warning, "' tidak memiliki Character saat SetCharacter."));
        Assert.Single(view.listModelCharacter, m => m.ActiveSelf);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(BallCount)]
    public void A_click_outside_the_list_is_logged_and_moves_nothing(int id)
    {
        using var t = new Tab();
        // Called directly, since no item exists to tap for these ids. They are the nearest values
        // outside 0 to 9, one on each side.
        t.List.Click(id);
        Assert.True(t.W.Logged(LogLevel.Warning, $"[CharacterList] Klik id {id} di luar range."));
        Assert.Equal(0, t.List.SelectedId);
    }
}
