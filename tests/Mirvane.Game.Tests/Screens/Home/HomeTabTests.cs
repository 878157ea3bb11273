/*
 * Exercises the home screen: tabs and their backgrounds, tips, Play, the back key, the banner, the
 * song of the day and the bottom menu highlight. Tests of the whole screen build a HomeWorld,
 * which loads the home scene and records clicks, log lines and level requests, so a test can act
 * by pointer, key or pad and then read the screen's state or those records. Frames advance only
 * when a test steps the host, so an action is often followed by a step or a short run before the
 * check. The daily pick and the menu highlight are tested without a scene.
 */
using Mirvane.Engine;
using Mirvane.Game.Level.Launch;
using Mirvane.Game.Content;
using Mirvane.Game.Screens.Home;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Tests.Content;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Home;

public class HomeTabTests
{
    /// <summary>
    /// Shared by the tests of both classes, so the same Song objects enter many worlds and a test
    /// must not alter them. One is open and one locked.
    /// </summary>
    internal static readonly Song[] Songs =
    {
        GameFixture.Song("a.mp3", "OPEN"),
        GameFixture.Song("b.mp3", "LOCK", 30),
    };

    [Fact]
    public void The_screen_starts_on_the_home_tab_with_one_click_and_no_background_change()
    {
        using var w = new HomeWorld(Songs);
        // HomeWorld starts counting sounds before it loads the scene, so the click made while the
        // screen opens is included. Other tests therefore compare with a count taken beforehand.
        Assert.Equal(1, w.Clicks);
        Assert.Equal(0, w.Home.activeId);
        Assert.True(w.Home.contentTabs[0]!.ActiveSelf);
        for (int i = 1; i < 5; i++) Assert.False(w.Home.contentTabs[i]!.ActiveSelf);
        Assert.True(w.Home.bg1!.GameObject.ActiveSelf);
        Assert.False(w.Home.bg2!.GameObject.ActiveSelf);
        Assert.Equal(ScreenLocation.HOME, w.Game.Settings.current_location);
    }

    [Fact]
    public void The_home_button_on_the_home_tab_clicks_twice_and_only_shows_the_tab_again()
    {
        using var w = new HomeWorld(Songs);
        // Hidden by hand while activeId stays 0, which proves that the tap shows the content even
        // though the tab is already the active one.
        w.Home.contentTabs[0]!.SetActive(false);
        int before = w.Clicks;
        w.Tap(w.BottomButton(HomeScreen.HomeTab));
        // Two clicks here, against one for a move to another tab.
        Assert.Equal(before + 2, w.Clicks);
        Assert.True(w.Home.contentTabs[0]!.ActiveSelf);
        Assert.True(w.Home.bg1!.GameObject.ActiveSelf);
        Assert.False(w.Home.bg2!.GameObject.ActiveSelf);
        Assert.True(w.BottomButton(0).Transform.GetChild(0).GameObject.ActiveSelf);
    }

    [Fact]
    public void Another_tab_moves_the_marker_and_the_home_button_cross_fades_back_to_the_home_picture()
    {
        using var w = new HomeWorld(Songs);
        int before = w.Clicks;
        w.Tap(w.BottomButton(HomeScreen.SettingsTab));
        Assert.Equal(before + 1, w.Clicks);
        Assert.Equal(HomeScreen.SettingsTab, w.Home.activeId);
        Assert.True(w.Home.contentTabs[4]!.ActiveSelf);
        Assert.False(w.Home.contentTabs[0]!.ActiveSelf);
        Assert.False(w.BottomButton(0).Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.True(w.BottomButton(4).Transform.GetChild(0).GameObject.ActiveSelf);
        // The layers swapped: the settings picture comes in on the other layer, the old one is gone at once.
        Assert.False(w.Home.bg1!.GameObject.ActiveSelf);
        Assert.True(w.Home.bg2!.GameObject.ActiveSelf);
        // bgs is indexed by tab like contentTabs, so entry 4 belongs to the settings tab.
        Assert.Same(w.Home.bgs[4], w.Home.bg2.Texture);

        w.Tap(w.BottomButton(HomeScreen.HomeTab));
        Assert.Equal(HomeScreen.HomeTab, w.Home.activeId);
        Assert.True(w.Home.bg1.GameObject.ActiveSelf);
        Assert.False(w.Home.bg2.GameObject.ActiveSelf);
        // The second change swaps the layers again, so bg1 is now the incoming one and carries the
        // home picture.
        Assert.Same(w.Home.bgs[0], w.Home.bg1.Texture);
        // The incoming layer fades in over 0.3 s.
        Assert.InRange(w.Home.bg1.CanvasAlpha, 0f, 0.2f);
        w.Host.RunSeconds(0.35);
        Assert.Equal(1f, w.Home.bg1.CanvasAlpha, 3);
        Assert.True(w.BottomButton(0).Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.False(w.BottomButton(4).Transform.GetChild(0).GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public void A_tab_index_out_of_range_is_logged_and_changes_nothing(int index)
    {
        using var w = new HomeWorld(Songs);
        // With five tabs the valid indexes are 0 to 4, so 5 and -1 are the nearest values outside
        // each end.
        w.Home.ChangeContentTo(index);
        Assert.True(w.Logged(LogLevel.Warning, $"[HomeManager] Index tab {index} di luar range."));
        Assert.Equal(0, w.Home.activeId);
        Assert.True(w.Home.contentTabs[0]!.ActiveSelf);
        Assert.True(w.Home.bg1!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Tips_open_once_hide_the_home_content_and_the_second_request_only_reports_the_location()
    {
        using var w = new HomeWorld(Songs);
        w.Tap(w.Find("Column/Tabs/HomeTab/HomeContainer/TipsButton"));
        var tips = w.Game.Screens.Find<Tips>();
        Assert.NotNull(tips);
        // Style 1: the tips title and the close button.
        Assert.True(tips!.title1!.ActiveSelf);
        Assert.True(tips.closeBtn!.ActiveSelf);
        Assert.False(w.Home.homeContainer!.ActiveSelf);
        Assert.Single(w.Fixture.Events, e => e.Name == "Button_Tips");
        // Emptied so that the check after the second request cannot see the event from the first.
        w.Fixture.ClearEvents();
        // Called directly because the tips button lies inside the home container, which is now
        // hidden, and Tap fails on an object that is not shown.
        w.Home.ShowTips(1);
        Assert.Single(GameObject.FindObjectsOfType<Tips>());
        Assert.DoesNotContain(w.Fixture.Events, e => e.Name == "Button_Tips");
        Assert.Equal(ScreenLocation.TIPS, w.Game.Settings.current_location);
        // Home again: the tips popup goes and the content comes back.
        w.Home.ShowHome();
        w.Host.Step();
        Assert.True(w.Home.homeContainer.ActiveSelf);
        Assert.Null(w.Game.Screens.Find<Tips>());
    }

    [Fact]
    public void Play_starts_the_current_songs_level()
    {
        using var w = new HomeWorld(Songs);
        // Play starts whichever song is current, so it has to be chosen before the tap.
        w.Game.Progress.SetCurrentSong("a.mp3");
        w.Tap(w.Find("Column/Tabs/HomeTab/HomeContainer/Play"));
        var request = Assert.Single(w.Starts.Requests);
        Assert.Equal(new LevelRequest("a.mp3"), request);
    }

    [Fact]
    public void Under_autoplay_a_tap_on_the_home_screen_still_reaches_its_button()
    {
        // The autoplay's resting finger used to be fed every frame outside a level too, so a
        // scripted tap on a menu never landed and a flow could not walk to a level to autoplay.
        using var w = new HomeWorld(Songs);
        // The deferral covers the whole statement, so pilot is assigned before the driver's
        // lifecycle begins.
        using (World.Current.DeferLifecycle())
            new GameObject("Autoplay").AddComponent<Mirvane.Game.Level.Autoplay.AutoplayDriver>().pilot = new Mirvane.Game.Level.Autoplay.AutoplayPilot();
        // Gives the autoplay driver a frame to act before the tap, which is the situation under
        // test.
        w.Host.Step();
        w.Game.Progress.SetCurrentSong("a.mp3");
        w.Tap(w.Find("Column/Tabs/HomeTab/HomeContainer/Play"));
        Assert.Equal(new LevelRequest("a.mp3"), Assert.Single(w.Starts.Requests));
    }

    [Fact]
    public void Play_without_a_song_only_logs()
    {
        // With no songs there is nothing that could be current, and null categories leave the
        // category list unmapped on the server.
        using var w = new HomeWorld(Array.Empty<Song>(), categories: null);
        w.Home.Play();
        Assert.Empty(w.Starts.Requests);
        Assert.True(w.Logged(LogLevel.Warning, "[HomeManager] Tidak ada lagu aktif untuk dimainkan."));
    }

    [Fact]
    public void The_back_key_closes_a_tab_to_the_home_tab_then_the_song_view_then_opens_the_exit_popup()
    {
        using var w = new HomeWorld(Songs);
        // The list is built from a server reply, so its state can only be relied on after this
        // wait.
        w.WaitForList();
        w.Tap(w.BottomButton(HomeScreen.BallTab));
        Assert.Equal(HomeScreen.BallTab, w.Home.activeId);
        w.Host.PressKey(Key.Escape);
        w.Host.Step(2);
        Assert.Equal(HomeScreen.HomeTab, w.Home.activeId);
        // The first press is used up by the tab: the song list behind it is still open.
        Assert.True(w.List.IsSongListShown);

        w.Host.PressKey(Key.Escape);
        w.Host.Step(2);
        Assert.False(w.List.IsSongListShown);
        // Each press undoes one level, so closing the list must not also open the exit popup.
        Assert.Null(GameObject.Find("ExitPopUp"));

        w.Host.PressKey(Key.Escape);
        w.Host.Step(2);
        Assert.NotNull(GameObject.Find("ExitPopUp"));
    }

    [Fact]
    public void The_bottom_buttons_stand_on_top_of_a_banner_while_one_shows()
    {
        using var w = new HomeWorld(Songs);
        var bar = w.Find("Column/BottomBar");
        // Screen y grows downwards, so yMax is the bar's lower edge, and 960 is the height of the
        // headless screen.
        float bottom = bar.GetComponent<RectTransform>()!.ScreenRect.yMax;
        Assert.Equal(960f, bottom, 1);
        // Set directly on the fake ads, whose ShowBanner does nothing.
        w.Ads.BannerShown = true;
        w.Host.Step();
        Assert.Equal(960f - Mirvane.Game.Services.Ads.BannerStripView.Height, bar.GetComponent<RectTransform>()!.ScreenRect.yMax, 1);
        // Tap works out the button's centre from its present rectangle, so this shows that the
        // raised buttons still take the pointer.
        w.Tap(w.BottomButton(HomeScreen.SettingsTab));
        Assert.Equal(HomeScreen.SettingsTab, w.Home.activeId);
        w.Ads.BannerShown = false;
        w.Host.Step();
        Assert.Equal(960f, bar.GetComponent<RectTransform>()!.ScreenRect.yMax, 1);
    }

    [Fact]
    public void A_second_home_screen_in_the_world_destroys_itself()
    {
        using var w = new HomeWorld(Songs);
        var first = w.Home;
        // Game is assigned inside the deferral, so the copy has it before its lifecycle runs and
        // it meets the first screen.
        using (w.Host.World.DeferLifecycle())
        {
            var copy = new GameObject("HomeCopy").AddComponent<HomeScreen>();
            copy.Game = w.Game;
        }
        w.Host.Step();
        Assert.Same(first, w.Home);
        Assert.Null(GameObject.Find("HomeCopy"));
        Assert.True(w.Logged(LogLevel.Warning, "[HomeManager] Duplicate instance detected. Destroying new one."));
    }
}

public class HomeEventTests
{
    [Fact]
    public void The_event_button_opens_the_song_of_the_day_which_plays_an_open_song_and_the_back_key_closes_it()
    {
        // The locked song sits between the open ones, so a pick that ignored the type could land
        // on it. Which open song comes up depends on the day, so either is accepted.
        var songs = new[] { GameFixture.Song("a.mp3", "OPEN"), GameFixture.Song("lock.mp3", "LOCK", 10), GameFixture.Song("b.mp3", "OPEN") };
        using var w = new HomeWorld(songs);
        int clicks = w.Clicks;
        w.Tap(w.Find("Column/TopBar/EventButton"));
        Assert.Equal(clicks + 1, w.Clicks);
        w.Host.RunSeconds(0.4);
        var popup = GameObject.Find(SongOfTheDay.PopupName)!.GetComponent<SongOfTheDay>()!;
        Assert.NotNull(popup.Song);
        Assert.Contains(popup.Song!.path, new[] { "a.mp3", "b.mp3" });
        Assert.Equal(popup.Song.name, popup.nameText!.Value);

        w.Host.PressKey(Key.Escape);
        w.Host.Step(2);
        w.Host.RunSeconds(0.4);
        Assert.Null(GameObject.Find(SongOfTheDay.PopupName));

        w.Home.Event_Click();
        w.Host.RunSeconds(0.4);
        // Looked up afresh because the first popup is gone after the back key.
        popup = GameObject.Find(SongOfTheDay.PopupName)!.GetComponent<SongOfTheDay>()!;
        w.Tap(popup.Transform.Find("Window/Play")!);
        // The expected path comes from the popup itself, since the test cannot know the day's
        // pick.
        Assert.Equal(popup.Song!.path, Assert.Single(w.Starts.Requests).Song);
    }

    [Fact]
    public void The_song_of_the_day_stays_all_day_and_moves_on_the_next()
    {
        var open = new[] { GameFixture.Song("a.mp3", "OPEN"), GameFixture.Song("b.mp3", "OPEN"), GameFixture.Song("c.mp3", "OPEN") };
        var morning = new DateTime(2026, 3, 1, 8, 0, 0);
        // The moment is passed in, so the result does not depend on the clock.
        var pick = SongOfTheDay.Pick(open, morning);
        // Fifteen hours after 8:00 is 23:00 on the same date, so the very same Song object must
        // come back.
        Assert.Same(pick, SongOfTheDay.Pick(open, morning.AddHours(15)));
        Assert.NotSame(pick, SongOfTheDay.Pick(open, morning.AddDays(1)));
        Assert.Null(SongOfTheDay.Pick(Array.Empty<Song>(), morning));
    }

    [Fact]
    public void The_bottom_menu_highlights_one_entry_and_the_gift_without_a_free_video_popup_only_changes_the_highlight()
    {
        using var f = new GameFixture();
        // Only the three images are supplied and no popup exists, so pilihGift has nothing to
        // open.
        var menu = f.Create<BottomMenuHighlight>(m =>
        {
            m.home = new GameObject("home").AddComponent<Image>();
            m.toko = new GameObject("toko").AddComponent<Image>();
            m.gift = new GameObject("gift").AddComponent<Image>();
        });
        menu.pilihToko();
        Assert.Equal(BottomMenuHighlight.HighlightAlpha, menu.toko!.Color.a, 5);
        Assert.Equal(0f, menu.home!.Color.a);
        menu.pilihGift();
        Assert.Equal(BottomMenuHighlight.HighlightAlpha, menu.gift!.Color.a, 5);
        Assert.Equal(0f, menu.toko.Color.a);
        menu.pilihHome();
        // Compares the whole colour, so the highlight must be white as well as have the right
        // alpha.
        Assert.Equal(new Color(1f, 1f, 1f, BottomMenuHighlight.HighlightAlpha), menu.home.Color);
        Assert.Equal(0f, menu.gift.Color.a);
    }

    [Fact]
    public void The_number_keys_and_the_pads_shoulders_switch_the_tabs_but_not_under_a_popup()
    {
        using var w = new HomeWorld(HomeTabTests.Songs);
        // This local function hides the Key type by name, hence the qualified Engine.Input.Key
        // inside this test.
        void Key(Engine.Input.Key k) { w.Host.PressKey(k); w.Host.Step(2); }
        void Pad(PadButton b) { w.Host.PressPad(b); w.Host.Step(2); }
        // Digit n selects tab n - 1: 1 gives the home tab at 0 and 5 the settings tab at 4.
        Key(Engine.Input.Key.Digit3);
        Assert.Equal(HomeScreen.BallTab, w.Home.activeId);
        Key(Engine.Input.Key.Digit5);
        Assert.Equal(HomeScreen.SettingsTab, w.Home.activeId);
        // The right shoulder from the last tab comes round to the first; the left goes back.
        Pad(PadButton.RightShoulder);
        Assert.Equal(HomeScreen.HomeTab, w.Home.activeId);
        Pad(PadButton.LeftShoulder);
        // Left from tab 0 wraps to 4, and the next press goes to 3.
        Assert.Equal(HomeScreen.SettingsTab, w.Home.activeId);
        Pad(PadButton.LeftShoulder);
        Assert.Equal(HomeScreen.AchievementTab, w.Home.activeId);
        // Returns to the home tab, so that any change under the popup would show.
        Key(Engine.Input.Key.Digit1);
        Assert.Equal(HomeScreen.HomeTab, w.Home.activeId);
        // A popup has the keys: the tab under it stays.
        w.Game.Screens.Open<Tips>();
        w.Host.Step(2);
        Key(Engine.Input.Key.Digit2);
        Pad(PadButton.RightShoulder);
        // Had either input got through, the tab would differ: Digit2 alone leads to 1, the
        // shoulder alone to 1, and both together to 2.
        Assert.Equal(HomeScreen.HomeTab, w.Home.activeId);
    }
}
