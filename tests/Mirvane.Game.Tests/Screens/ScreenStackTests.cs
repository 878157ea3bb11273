using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Level;
using Mirvane.Game.Screens;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Tests.Content;
using Mirvane.Game.Tests.Screens.Level;
using Xunit;

namespace Mirvane.Game.Tests.Screens;

/// <summary>The screen stack: popups by type over the screen shown, what is on top, and what the Back key closes.</summary>
public sealed class ScreenStackTests : IDisposable
{
    readonly GameFixture fx = new();

    public void Dispose() => fx.Dispose();

    void PressBack()
    {
        fx.Host.PressKey(Key.Escape);
        fx.Host.Step(2);
    }

    /// <summary>Every popup type of the game.</summary>
    public static TheoryData<string> PopupTypes()
    {
        var data = new TheoryData<string>();
        foreach (var t in typeof(PopupUI).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(PopupUI)) && !t.IsAbstract).OrderBy(t => t.Name))
            data.Add(t.FullName!);
        return data;
    }

    static PopupUI? Open(ScreenStack stack, Type type)
        => (PopupUI?)typeof(ScreenStack).GetMethod(nameof(ScreenStack.Open))!.MakeGenericMethod(type).Invoke(stack, null);

    [Theory]
    [MemberData(nameof(PopupTypes))]
    public void Every_popup_of_the_game_opens_by_its_type_is_found_on_top_and_the_Back_key_closes_it(string typeName)
    {
        var type = typeof(PopupUI).Assembly.GetType(typeName)!;
        var game = fx.Start();
        PopupHostStandIn.Add(game);
        var popup = Open(game.Screens, type);
        fx.Host.Step();
        // A popup type nobody registered would have thrown above: asking for it is a fault, not a log line.
        Assert.NotNull(popup);
        Assert.Same(popup, game.Screens.Top);
        Assert.Equal(new[] { popup }, game.Screens.Popups);
        fx.Host.RunSeconds(PopupUI.AnimationTime + 0.1);

        PressBack();
        fx.Host.RunSeconds(PopupUI.AnimationTime + 0.1);
        Assert.Null(game.Screens.Top);
        Assert.Empty(game.Screens.Popups);
    }

    sealed class UnregisteredPopup : PopupUI { }

    [Fact]
    public void A_popup_type_nobody_registered_throws_and_a_type_is_registered_once()
    {
        var game = fx.Start();
        PopupHostStandIn.Add(game);
        Assert.False(game.Screens.CanOpen<UnregisteredPopup>());
        Assert.Throws<InvalidOperationException>(() => game.Screens.Open<UnregisteredPopup>());
        // No second builder for a popup replaces the first behind the first's back.
        Assert.Throws<InvalidOperationException>(() => game.Screens.Register<Credit>("Credit", _ => null!));
        Assert.IsType<Credit>(game.Screens.Open<Credit>());
    }

    [Fact]
    public void Popups_open_over_the_home_screen_else_the_hud_else_nowhere()
    {
        var game = fx.Start();
        Assert.Null(game.Screens.Open<Challenge>());
        Assert.Null(game.Screens.Top);

        var hud = new GameObject("HUD").AddComponent<HudStandIn>();
        game.Screens.AddHost(hud);
        Assert.Same(hud.Transform, game.Screens.Open<Challenge>()!.Transform.Parent);

        var home = PopupHostStandIn.Add(game);
        Assert.Same(home.Transform, game.Screens.Open<Tips>()!.Transform.Parent);
        // The home screen gone (a scene change), popups open over the HUD again.
        GameObject.Destroy(home.GameObject);
        fx.Host.Step();
        Assert.Same(hud.Transform, game.Screens.Open<Credit>()!.Transform.Parent);
    }

    sealed class HudStandIn : Behaviour, IPopupHost
    {
        public bool IsHomeScreen => false;
        public Transform PopupParent => Transform;
    }

    [Fact]
    public void Back_closes_a_popup_of_the_key_order_first_then_the_top_most_of_the_others()
    {
        var game = fx.Start();
        PopupHostStandIn.Add(game);
        var rate = game.Screens.Open<RateUs>()!;
        var credit = game.Screens.Open<Credit>()!;
        var need = game.Screens.Open<NeedDiamonds>()!;
        fx.Host.RunSeconds(PopupUI.AnimationTime + 0.1);
        Assert.Same(need, game.Screens.Top);

        var closed = new List<PopupUI>();
        for (int i = 0; i < 3; i++)
        {
            var before = game.Screens.Popups;
            PressBack();
            fx.Host.RunSeconds(PopupUI.AnimationTime + 0.1);
            closed.Add(Assert.Single(before.Except(game.Screens.Popups)));
        }
        // The credits are in the key order; the other two go top-most first.
        Assert.Equal(new PopupUI[] { credit, need, rate }, closed);
    }
}

/// <summary>The Back key in a level: its order against the transition, the panels and the popups.</summary>
public sealed class LevelBackKeyTests
{
    static void RegisterHome() => SceneManager.Register("Home", _ => new GameObject("HomeScreen"));

    [Fact]
    public void While_the_transition_runs_the_Back_key_does_not_pause_the_run()
    {
        var w = new OverlayWorld();
        RegisterHome();
        var fader = SceneFader.Ensure(w.Game);
        w.Tap();
        w.Host.RunSeconds(0.3);
        Assert.Equal(RunState.LIVE, w.Controller.State);
        fader.FadeTo("Home");
        Assert.True(fader.IsAnimating);
        // Before, the level's pause took the key ahead of the transition check: paused on the way home.
        w.Key(Key.Escape);
        Assert.False(w.Pause.IsOpen);
        Assert.False(w.Game.Pause.IsPaused);
        Assert.True(w.Host.RunUntil(() => w.Host.World.ActiveScene.Name == "Home", 120));
    }

    [Theory]
    [InlineData("pre-game")]
    [InlineData("result")]
    public void On_the_pre_game_panel_or_the_result_the_Back_key_goes_home(string panel)
    {
        var w = new OverlayWorld();
        RegisterHome();
        if (panel == "result")
        {
            w.PlayThenMiss(3);
            w.WaitForRunEnd();
            Assert.True(w.Result.IsShown);
        }
        else Assert.True(w.Overlay.PreGame.IsShown);
        w.Key(Key.Escape);
        w.Host.Step(2);
        Assert.Equal("Home", w.Host.World.ActiveScene.Name);
    }

    [Fact]
    public void A_message_over_the_continue_offer_takes_the_Back_key_and_its_closing_ends_the_offer()
    {
        var w = ContinueOfferShown();
        w.Game.Screens.ShowMessage("over the offer");
        w.Host.RunSeconds(PopupUI.AnimationTime + 0.1);
        w.Key(Key.Escape);
        w.Host.RunSeconds(PopupUI.AnimationTime + 0.1);
        // The message closed (not left over the result), and closing it gave up the offer.
        Assert.Null(w.Game.Screens.Find<MessagePopup>());
        Assert.False(w.Offer.IsShown);
        Assert.True(w.Result.IsShown);
    }

    [Fact]
    public void The_message_that_shows_the_result_cancels_the_continue_offer_as_the_offer_itself_ends()
    {
        var w = ContinueOfferShown();
        w.Game.Screens.ShowMessage("to the result", MessagePopup.ShowResult);
        w.Host.RunSeconds(PopupUI.AnimationTime + 0.1);
        w.Press(w.Game.Screens.Find<MessagePopup>()!.GameObject.Transform.Find("Window/OK")!.GameObject);
        w.Host.Step(1);
        Assert.True(w.Result.IsShown);
        Assert.False(w.Offer.IsShown);
        // Before, the offer was hidden first and its cancel skipped: no interstitial asked for, the tutorial-ad flag not set.
        Assert.Equal(1, w.Ads.Interstitials);
        Assert.Equal(1, Prefs.GetInt("TutorialAd", 0));
    }

    /// <summary>A miss at 12 in the tutorial's first songs, with ads allowed from no stars on: the continue offer is up.</summary>
    static OverlayWorld ContinueOfferShown()
    {
        var w = new OverlayWorld(diamonds: 100, tuning: "{\"Tutorial_AdsStar\": 0}");
        w.PlayThenMiss(12);
        w.WaitForRunEnd();
        Assert.True(w.Offer.IsShown);
        return w;
    }
}
