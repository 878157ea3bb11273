using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Screens.Home;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Tests.Content;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Home;

/// <summary>The themes tab through the pointer, the wheel and the keys: the strip's layout, snapping and its edges, buying and unlocking the centred theme.</summary>
public class ThemeCarouselTests
{
    static readonly Song[] Songs = { GameFixture.Song("a.mp3", "OPEN") };
    const int Cards = 8, Spacing = ThemeCarousel.CardSpacing;

    sealed class Tab : IDisposable
    {
        public readonly HomeWorld W;

        public Tab(int diamonds = 15, string? tuning = null)
        {
            W = new HomeWorld(Songs, diamonds: diamonds, before: w =>
            {
                if (tuning != null) w.Fixture.LoadTuning(tuning);
                w.Game.Progress.SetCurrentSong("a.mp3");
                // The song's own theme is 0: the carousel opens on it.
                Prefs.SetInt("a.mp3selected_theme", 0);
            });
            W.Tap(W.BottomButton(HomeScreen.ThemeTab));
            W.Host.RunSeconds(0.5);
        }

        public ThemeCarousel C => W.Home.contentTabs[HomeScreen.ThemeTab]!.GetComponent<ThemeCarousel>()!;
        public GameObject Part(string name) => W.Find("Column/Tabs/ThemeList/" + name);
        public bool Shown(string name) => Part(name).ActiveInHierarchy;
        public Vector2 Middle => HomeWorld.Centre(Part("Carousel"));

        /// <summary>Centres card <paramref name="index"/> with the arrows, as a player would.</summary>
        public void GoTo(int index)
        {
            while (C.CenteredIndex != index)
            {
                W.Tap(Part(C.CenteredIndex < index ? "NextButton" : "PrevButton"));
                W.Host.RunSeconds(0.6);
            }
            Settle();
        }

        public void Settle() => W.Host.RunSeconds(2);

        /// <summary>Drags by <paramref name="dx"/> pixels over <paramref name="frames"/> frames, holds still <paramref name="hold"/> frames, lifts.</summary>
        public void Drag(float dx, int frames, int hold = 0)
        {
            var from = Middle;
            var h = W.Host;
            h.PointerDown(from);
            h.Step();
            for (int i = 1; i <= frames; i++)
            {
                h.PointerMove(from + new Vector2(dx * i / frames, 0f));
                h.Step();
            }
            h.Step(hold);
            h.PointerUp();
            h.Step();
        }

        public void AssertSettledOn(int index)
        {
            Assert.Equal(index, C.CenteredIndex);
            Assert.Equal(-index * Spacing, C.StripPosition, 0.5f);
        }

        public void Dispose() => W.Dispose();
    }

    [Theory]
    [InlineData(1, new[] { 0, 1, 2, 3, 4, 5, 6, 7 })]
    [InlineData(3, new[] { 2, 0, 1, 3, 4, 5, 6, 7 })]
    [InlineData(5, new[] { 4, 0, 1, 2, 3, 5, 6, 7 })]
    [InlineData(8, new[] { 7, 0, 1, 2, 3, 4, 5, 6 })]
    public void The_default_theme_stands_first_and_the_others_follow_a_spacing_apart(int defaultTheme, int[] order)
    {
        using var t = new Tab(tuning: $$"""{"DefaultThemeNew": "{{defaultTheme}}"}""");
        Assert.Equal(order, t.C.bttn.Select(c => c.id).ToArray());
        for (int i = 0; i < Cards; i++) Assert.Equal(i * Spacing, t.C.bttn[i].GetComponent<RectTransform>()!.AnchoredPosition.X);
        Assert.Equal(Spacing, t.C.Spacing);
        // The song's theme 0 is centred at once.
        Assert.Equal(0, t.C.CenteredCard!.id);
    }

    [Theory]
    [InlineData(3, -60f, 3, 0, 4)]    // a quick swipe under half a spacing: exactly the next card
    [InlineData(3, 60f, 3, 0, 2)]     // and the other way: the previous card
    [InlineData(3, -60f, 30, 12, 3)]  // the same length slowly, held before lifting: back on its card
    [InlineData(3, -300f, 30, 12, 4)] // a slow drag settles on the nearest card
    [InlineData(3, -400f, 30, 12, 5)]
    [InlineData(3, -14f, 20, 12, 3)]  // a tiny drag held still before lifting
    [InlineData(3, -14f, 2, 0, 4)]    // a tiny flick
    [InlineData(0, 60f, 3, 0, 0)]     // a flick toward before the first card stays on it
    [InlineData(7, -60f, 3, 0, 7)]    // and past the last card
    [InlineData(4, -700f, 6, 0, 7)]   // a fling past the end coasts there and settles on the last card
    [InlineData(3, 700f, 6, 0, 0)]    // and past the start on the first
    public void A_drag_settles_on_one_card(int start, float dx, int frames, int hold, int end)
    {
        using var t = new Tab();
        t.GoTo(start);
        t.AssertSettledOn(start);
        t.Drag(dx, frames, hold);
        t.Settle();
        t.AssertSettledOn(end);
        Assert.False(t.C.IsDragging);
    }

    [Fact]
    public void Next_at_the_last_card_leans_a_quarter_spacing_on_and_comes_back()
    {
        using var t = new Tab();
        t.GoTo(Cards - 1);
        t.W.Tap(t.Part("NextButton"));
        float furthest = 0f;
        for (int i = 0; i < 40; i++)
        {
            t.W.Host.Step();
            furthest = MathF.Min(furthest, t.C.StripPosition);
        }
        Assert.Equal(-(Cards - 1) * Spacing - Spacing / 4, furthest, 3f);
        Assert.Equal(Cards - 1, t.C.CenteredIndex);
        t.Settle();
        t.AssertSettledOn(Cards - 1);

        t.GoTo(0);
        t.W.Tap(t.Part("PrevButton"));
        furthest = 0f;
        for (int i = 0; i < 40; i++)
        {
            t.W.Host.Step();
            furthest = MathF.Max(furthest, t.C.StripPosition);
        }
        Assert.Equal(Spacing / 4, furthest, 3f);
        t.Settle();
        t.AssertSettledOn(0);
    }

    [Fact]
    public void The_keys_and_the_wheel_step_one_card_and_a_tap_on_a_neighbour_centres_it()
    {
        using var t = new Tab();
        t.GoTo(2);
        t.W.Host.PressKey(Key.Right);
        t.Settle();
        t.AssertSettledOn(3);
        t.W.Host.PressKey(Key.Left);
        t.Settle();
        t.AssertSettledOn(2);
        t.W.Host.PointerMove(t.Middle);
        t.W.Host.Scroll(-1f);
        t.Settle();
        t.AssertSettledOn(3);
        t.W.Host.Scroll(1f);
        t.Settle();
        t.AssertSettledOn(2);
        // The neighbour to the right, seen at the edge of the strip.
        t.W.Host.Tap(t.Middle + new Vector2(Spacing - 30f, 0f));
        t.Settle();
        t.AssertSettledOn(3);
    }

    [Fact]
    public void The_centred_card_is_full_size_and_bright_and_half_way_two_cards_share_the_curve()
    {
        using var t = new Tab();
        t.GoTo(3);
        Assert.Equal(1f, t.C.bttn[3].Transform.LocalScale.X, 3);
        Assert.Equal(1f, t.C.bttn[3].images[0].Color.a, 3);
        Assert.Equal(2f / 3f, t.C.bttn[4].Transform.LocalScale.X, 3);
        Assert.Equal(0f, t.C.bttn[4].images[0].Color.a, 3);

        // Held half a spacing along: both cards at d = r / 2.
        var h = t.W.Host;
        h.PointerDown(t.Middle);
        h.Step();
        h.PointerMove(t.Middle + new Vector2(-Spacing / 2f, 0f));
        h.Step(3);
        Assert.Equal(1f - 0.5f / 3f, t.C.bttn[3].Transform.LocalScale.X, 2);
        Assert.Equal(1f - 0.5f / 3f, t.C.bttn[4].Transform.LocalScale.X, 2);
        Assert.Equal(0.5f, t.C.bttn[4].images[0].Color.a, 2);
        h.PointerUp();
        h.Step();
    }

    [Theory]
    [InlineData(10, false, 10)]
    [InlineData(19, false, 1)]
    [InlineData(20, true, 0)]   // exactly the price
    [InlineData(75, true, 0)]
    public void Paying_for_the_centred_theme_goes_through_the_wallet(int diamonds, bool bought, int missing)
    {
        using var t = new Tab(diamonds: diamonds);
        Assert.Equal(20, t.W.Game.Tuning.ThemePrice);
        int index = t.C.bttn.FindIndex(c => c.id == 6);
        t.GoTo(index);
        Assert.True(t.Shown("PayButton"));
        Assert.True(t.Shown("VideoButton"));
        t.W.Tap(t.Part("PayButton"));
        t.W.Host.Step();
        Assert.Equal(bought, t.W.Game.Progress.IsOpenTheme(6));
        if (bought)
        {
            Assert.Equal(diamonds - 20, t.W.Game.Wallet.Balance);
            Assert.Equal(6, t.W.Game.Progress.GetLevelTheme("a.mp3"));
            Assert.Equal(ThemeStatus.CURRENT, t.C.bttn[index].status);
            Assert.True(t.Shown("SelectedButton"));
            Assert.Null(t.W.Game.Screens.Find<Mirvane.Game.Economy.Shop>());
            // The song's card lost its mark.
            Assert.Equal(ThemeStatus.OPENED, t.C.bttn.First(c => c.id == 0).status);
        }
        else
        {
            Assert.Equal(diamonds, t.W.Game.Wallet.Balance);
            Assert.Equal(missing, t.W.Game.Screens.Find<Mirvane.Game.Economy.Shop>()!.Missing);
            Assert.Equal(ThemeStatus.LOCKED, t.C.bttn[index].status);
            Assert.Equal(0, t.W.Game.Progress.GetLevelTheme("a.mp3"));
            Assert.Equal(ThemeStatus.CURRENT, t.C.bttn.First(c => c.id == 0).status);
        }
    }

    [Fact]
    public void The_video_unlocks_and_chooses_the_centred_theme_for_free()
    {
        using var t = new Tab(diamonds: 100);
        int index = t.C.bttn.FindIndex(c => c.id == 2);
        t.GoTo(index);
        t.W.Tap(t.Part("VideoButton"));
        t.W.Host.Step();
        Assert.Equal(new[] { "UNLOCKTHEME" }, t.W.Ads.Purposes);
        Assert.True(t.W.Game.Progress.IsOpenTheme(2));
        Assert.Equal(2, t.W.Game.Progress.GetLevelTheme("a.mp3"));
        Assert.Equal(100, t.W.Game.Wallet.Balance);
    }

    [Fact]
    public void An_owned_theme_is_chosen_and_a_tap_on_the_chosen_card_leads_home_and_the_tab_answers_again_later()
    {
        using var t = new Tab();
        int index = t.C.bttn.FindIndex(c => c.id == 4); // the default theme is owned
        t.GoTo(index);
        Assert.True(t.Shown("SelectButton"));
        t.W.Tap(t.Part("SelectButton"));
        t.W.Host.Step();
        Assert.Equal(4, t.W.Game.Progress.GetLevelTheme("a.mp3"));
        Assert.True(t.Shown("SelectedButton"));
        t.W.Host.Tap(t.Middle);
        t.W.Host.Step();
        Assert.Equal(HomeScreen.HomeTab, t.W.Home.activeId);
        // Back on the tab, the carousel moves again.
        t.W.Tap(t.W.BottomButton(HomeScreen.ThemeTab));
        t.Settle();
        Assert.Equal(index, t.C.CenteredIndex);
        t.W.Tap(t.Part("NextButton"));
        t.Settle();
        t.AssertSettledOn(index + 1);
    }
}
