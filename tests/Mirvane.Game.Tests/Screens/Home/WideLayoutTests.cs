using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Screens.Home;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Tests.Content;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Home;

/// <summary>
/// The home screen in a window wider than tall: the song card beside the list, the tab buttons in
/// a rail, everything on the screen; the switch happens live on a resize without losing the
/// scroll position or the open popup; the menu size setting enlarges the menus as far as they fit.
/// </summary>
public class WideLayoutTests
{
    static Song[] ManySongs(int n) => Enumerable.Range(0, n).Select(i =>
    {
        var s = GameFixture.Song($"song{i:000}.mp3", i % 3 == 0 ? "LOCK" : "OPEN", 10 + i);
        s.categoryId = "1";
        return s;
    }).ToArray();

    static Rect RectOf(GameObject obj) => obj.GetComponent<RectTransform>()!.ScreenRect;

    static Rect Card(HomeWorld w) => RectOf(w.Home.homeContainer!);

    static Rect List(HomeWorld w) => RectOf(w.List.scrollListSong!.GameObject);

    static void AssertOnScreen(Rect r, string what)
    {
        Assert.True(r.xMin >= -1f && r.yMin >= -1f && r.xMax <= Screen.Width + 1f && r.yMax <= Screen.Height + 1f,
            $"{what} at ({r.xMin:0},{r.yMin:0})-({r.xMax:0},{r.yMax:0}) is not inside the {Screen.Width}x{Screen.Height} screen");
    }

    [Fact]
    public void Resizing_from_portrait_to_wide_and_back_keeps_the_scroll_position_and_the_open_popup()
    {
        using var w = new HomeWorld(ManySongs(60));
        w.WaitForList();
        w.Host.PointerMove(HomeWorld.Centre(w.List.scrollListSong!.GameObject));
        for (int i = 0; i < 12; i++)
        {
            w.Host.Scroll(-1f);
            w.Host.Step();
        }
        w.Host.Step(30);
        float scrolled = w.List.Scrolled;
        Assert.True(scrolled > 300f, $"scrolled {scrolled}");
        var portraitCard = Card(w);
        var portraitList = List(w);
        // Portrait: the card above the list.
        Assert.True(portraitCard.yMax <= portraitList.yMin + 1f);
        var credit = w.Game.Screens.Open<Credit>()!;
        w.Host.RunSeconds(0.5);

        w.Host.Resize(1920, 1080);
        w.Host.Step(2);
        Assert.Same(credit, w.Game.Screens.Top);
        var window = RectOf(credit.Transform.Find("Window")!.GameObject);
        Assert.Equal(960f, window.x + window.width / 2f, 1f);
        Assert.Equal(540f, window.y + window.height / 2f, 1f);
        Assert.Equal(scrolled, w.List.Scrolled, 0.5f);
        var card = Card(w);
        var list = List(w);
        Assert.True(card.xMax <= list.xMin, $"card ends at {card.xMax}, list starts at {list.xMin}");
        Assert.True(card.yMin < list.yMax && list.yMin < card.yMax, "card and list side by side");
        Assert.True(list.width > portraitList.width * 1.125f, "the list takes the width it is given");
        // The tab buttons stand one above the other in a rail left of the card.
        var home = RectOf(w.BottomButton(HomeScreen.HomeTab));
        var settings = RectOf(w.BottomButton(HomeScreen.SettingsTab));
        Assert.Equal(home.x, settings.x, 1f);
        Assert.True(home.yMax <= settings.yMin);
        Assert.True(home.xMax <= card.xMin);

        w.Host.Resize(540, 960);
        w.Host.Step(2);
        Assert.Same(credit, w.Game.Screens.Top);
        Assert.Equal(scrolled, w.List.Scrolled, 0.5f);
        Assert.Equal(portraitCard, Card(w));
        Assert.Equal(portraitList, List(w));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    [InlineData(800, 600)]
    public void Every_tab_of_a_wide_window_keeps_its_buttons_on_the_screen(int width, int height)
    {
        using var w = new HomeWorld(ManySongs(30), before: h => h.Host.Resize(width, height));
        w.WaitForList();
        w.Host.Step(2);
        for (int tab = 0; tab < w.Home.contentTabs.Length; tab++)
        {
            w.Tap(w.BottomButton(tab));
            w.Host.RunSeconds(0.6);
            Assert.Equal(tab, w.Home.activeId);
            foreach (var b in w.Home.contentTabs[tab]!.GetComponentsInChildren<Button>())
            {
                // Rows of a list and cards of the carousel go out of sight by design; their masks clip them.
                if (!b.GameObject.ActiveInHierarchy || b.GetComponentInParent<RectMask2D>() != null) continue;
                AssertOnScreen(RectOf(b.GameObject), $"tab {tab}: {b.GameObject.Name}");
            }
        }
        foreach (var button in w.Home.bottomButtons) AssertOnScreen(RectOf(button!), button!.Name);
    }

    [Fact]
    public void The_menu_size_row_steps_through_the_sizes_and_the_menus_grow_as_far_as_they_fit()
    {
        using var w = new HomeWorld(ManySongs(10), before: h => h.Host.Resize(1920, 1080));
        w.WaitForList();
        float playAt100 = RectOf(w.Find("Column/Tabs/HomeTab/HomeContainer/Play")).height;
        w.Tap(w.BottomButton(HomeScreen.SettingsTab));
        w.Host.RunSeconds(0.5);
        var row = w.Find("Column/Tabs/SettingList/UIScale");
        var value = row.Transform.Find("Value")!.GameObject.GetComponent<Text>()!;
        Assert.Equal("100 %", value.Value);
        foreach (var expected in new[] { 110, 125, 150 })
        {
            w.Tap(row);
            w.Host.Step(2);
            Assert.Equal($"{expected} %", value.Value);
            Assert.Equal(expected, w.Game.Settings.UIScalePercent());
        }
        w.Tap(w.BottomButton(HomeScreen.HomeTab));
        w.Host.RunSeconds(0.5);
        // Nearly 150 %: a 16:9 window stops just short of it, where the wide screens keep the width they need.
        Assert.InRange(RectOf(w.Find("Column/Tabs/HomeTab/HomeContainer/Play")).height / playAt100, 1.45f, 1.5f);
        foreach (var button in w.Home.bottomButtons) AssertOnScreen(RectOf(button!), button!.Name);
        AssertOnScreen(Card(w), "the song card");
        AssertOnScreen(List(w), "the song list");

        // A smaller window caps the size where the screens still fit, and the next step wraps round to 90 %.
        w.Host.Resize(800, 600);
        w.Host.Step(2);
        foreach (var button in w.Home.bottomButtons) AssertOnScreen(RectOf(button!), button!.Name);
        AssertOnScreen(Card(w), "the song card");
        w.Tap(w.BottomButton(HomeScreen.SettingsTab));
        w.Host.RunSeconds(0.5);
        w.Tap(row);
        w.Host.Step(2);
        Assert.Equal("90 %", value.Value);
        Assert.Equal(90, Prefs.GetInt("ui_scale", 0));
    }

    [Fact]
    public void A_stored_menu_size_off_the_steps_reads_as_the_design_size()
    {
        using var w = new HomeWorld(ManySongs(3), before: h => Prefs.SetInt("ui_scale", 400));
        Assert.Equal(100, w.Game.Settings.UIScalePercent());
        Assert.Equal(1f, Screen.UIScale);
        Assert.False(w.Game.Settings.SetUIScalePercent(75));
        Assert.Equal(400, Prefs.GetInt("ui_scale", 0));
    }
    [Fact]
    public void A_carousel_card_follows_the_pointer_when_a_large_menu_size_draws_the_themes_smaller()
    {
        // Before, the strip moved by canvas units while its tab was drawn at 0.92: the cards lagged behind the finger.
        using var w = new HomeWorld(ManySongs(3), before: h =>
        {
            h.Host.Resize(1920, 1080);
            h.Game.Settings.SetUIScalePercent(150);
        });
        w.WaitForList();
        w.Tap(w.BottomButton(HomeScreen.ThemeTab));
        w.Host.RunSeconds(1);
        var tab = w.Home.contentTabs[HomeScreen.ThemeTab]!;
        Assert.True(tab.Transform.LocalScale.X < 0.99f, $"the themes tab is drawn at {tab.Transform.LocalScale.X}");
        var carousel = tab.GetComponent<ThemeCarousel>()!;
        var card = carousel.bttn[carousel.CenteredIndex].GameObject;
        var start = HomeWorld.Centre(card);
        w.Host.PointerDown(start);
        w.Host.Step();
        for (int i = 1; i <= 10; i++)
        {
            w.Host.PointerMove(start - new System.Numerics.Vector2(12f * i, 0f));
            w.Host.Step();
        }
        Assert.Equal(start.X - 120f, HomeWorld.Centre(card).X, 3f);
        w.Host.PointerUp();
        w.Host.Step();
    }
}
