/*
 * Opens popups on a home screen and follows them through their animation, their buttons and the
 * state they report. Most are opened by type through the world or the game's Screens, then stepped
 * for about 0.4 s, because a popup takes roughly 0.3 s to come in and as long to leave. Screens
 * also decides where a message appears: it needs a popup host, which is the home screen or, in a
 * level, the test's own TestPopupHost. Closing a popup sets current_popup to POPUP_CLOSE.
 */
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Level.Launch;
using Mirvane.Game.Content;
using Mirvane.Game.Screens.Shell;
using Xunit;
using Mirvane.Game.Screens;

namespace Mirvane.Game.Tests.Screens.Shell;

/// <summary>The popup base and the simple popups, opened by type on the home screen and driven through the pointer and keys.</summary>
public sealed class PopupTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so none of them sees popups
    /// or preferences from another.
    /// </summary>
    readonly ShellWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>A popup of the base alone, with or without a "Window" child.</summary>
    sealed class PlainPopup : PopupUI { }

    /// <summary>
    /// Height relative to the resting place: 0 is fully in, 820 is the parked position above it.
    /// </summary>
    static float WindowY(GameObject popup) => popup.Transform.Find("Window")!.LocalPosition.Y;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_popup_slides_down_into_place_and_back_up_then_is_destroyed_or_only_hidden(bool destroyOnClose)
    {
        world.OpenHome();
        var popup = world.Game.Screens.Open<ExitPopUp>()!;
        var obj = popup.GameObject;
        // Set before the first frame, though it matters only when the popup closes.
        popup.destroyOnClose = destroyOnClose;
        world.Host.Step();
        // One frame into the slide the window is already below its start at 820 but still far from
        // 0.
        Assert.InRange(WindowY(obj), 300f, 820f);
        Assert.True(popup.bg!.CanvasAlpha < 0.2f, "the background starts dark-less and fades in");
        world.Seconds(0.32);
        Assert.Equal(0f, WindowY(obj), 2);
        Assert.Equal(1f, popup.bg.CanvasAlpha, 3);

        world.Tap(obj, "Window/No");
        // Caught halfway: at 0.15 s the window is between its two ends, and by 0.4 s in total the
        // way out is over.
        world.Seconds(0.15);
        Assert.InRange(WindowY(obj), 1f, 819f);
        world.Seconds(0.25);
        if (destroyOnClose)
        {
            // Nothing more can be read from a destroyed popup, so this case ends here; the hidden
            // one goes on to be shown again.
            Assert.False(obj.IsAlive());
            return;
        }
        Assert.True(obj.IsAlive() && !obj.ActiveSelf);
        // Hiding leaves the window parked at 820 and the background at 0, which is where the next
        // slide and fade begin.
        Assert.Equal(820f, WindowY(obj), 2);
        Assert.Equal(0f, popup.bg.CanvasAlpha, 3);
        // Shown again, it comes in again.
        obj.SetActive(true);
        world.Seconds(0.35);
        Assert.Equal(0f, WindowY(obj), 2);
        Assert.Equal(1f, popup.bg.CanvasAlpha, 3);
    }

    [Fact]
    public void A_popup_without_a_window_slides_itself_and_leaves_its_background_alone()
    {
        var home = world.OpenHome();
        PlainPopup popup;
        Graphic bg;
        // Holds back the components' start until the block ends, so the popup already has its
        // parent, background and Game when it first runs.
        using (World.Current.DeferLifecycle())
        {
            var obj = new GameObject("Bare");
            obj.AddComponent<RectTransform>().Stretch();
            obj.Transform.SetParent(home.PopupParent, false);
            bg = UIFactory.CreateBlocker(obj.Transform, "Background", Palette.Scrim);
            popup = obj.AddComponent<PlainPopup>();
            popup.bg = bg;
            popup.Game = world.Game;
        }
        world.Host.Step();
        // With no "Window" child to move, the popup's own transform takes the slide, over the same
        // range from 820 to 0.
        Assert.InRange(popup.Transform.LocalPosition.Y, 300f, 820f);
        // The background is a child of what moves, so it travels along and must keep full alpha,
        // on the way in and, as checked at the end, on the way out.
        Assert.Equal(1f, bg.CanvasAlpha);
        world.Seconds(0.32);
        Assert.Equal(0f, popup.Transform.LocalPosition.Y, 2);
        popup.Close();
        world.Seconds(0.32);
        Assert.False(popup.IsAlive());
        Assert.Equal(1f, bg.CanvasAlpha);
    }

    [Fact]
    public void The_credits_fade_without_moving_show_the_version_and_close_on_a_tap_anywhere()
    {
        world.OpenHome();
        var obj = world.Open<Credit>().GameObject;
        var credit = obj.GetComponent<Credit>()!;
        Assert.Equal(PopupAnimation.FADEIN, credit.animate);
        // Already 0 with no slide time waited for, as FADEIN changes only the alpha.
        Assert.Equal(0f, WindowY(obj));
        Assert.Equal("V" + Application.Version, credit.versionText!.Value);
        Assert.Same(credit, world.Game.Screens.Find<Credit>());
        Assert.Equal(ScreenLocation.CREDIT, world.Game.Settings.current_popup);

        world.TapAt(new Vector2(30f, 30f)); // a corner, nowhere near a button
        // Only the window is switched off by the tap; the popup object lives until its fade is
        // over, which the wait below allows for.
        Assert.False(obj.Transform.Find("Window")!.GameObject.ActiveSelf, "the window goes at once");
        world.Seconds(0.35);
        Assert.False(obj.IsAlive());
        Assert.Null(world.Game.Screens.Find<Credit>());
        Assert.Equal(ScreenLocation.POPUP_CLOSE, world.Game.Settings.current_popup);
    }

    [Fact]
    public void Closing_by_its_button_clicks_once_and_reports_no_popup()
    {
        world.OpenHome();
        var obj = world.Open<Challenge>().GameObject;
        // Recording starts after the popup is open, so the list holds the sounds of closing alone
        // and a double click would show as two entries.
        var clicks = world.RecordSounds();
        world.Tap(obj, "Window/OK");
        Assert.Equal(new[] { "click" }, clicks);
        Assert.Equal(ScreenLocation.POPUP_CLOSE, world.Game.Settings.current_popup);
        Assert.Contains("screen POPUP_CLOSE", world.Events);
    }

    [Fact]
    public void A_second_message_opened_while_one_is_live_removes_itself_and_the_first_keeps_its_text()
    {
        world.OpenHome();
        world.Game.Screens.ShowMessage("first", MessagePopup.StayHere);
        world.Seconds(0.4);
        world.Game.Screens.ShowMessage("second", MessagePopup.GoHome);
        // Gives the second message its frames to start, find the first one live and remove itself.
        world.Host.Step(2);
        var shown = GameObject.FindObjectsOfType<MessagePopup>();
        var live = Assert.Single(shown);
        Assert.Same(live, world.Game.Screens.Find<MessagePopup>());
        Assert.Equal("first", live.message!.Value);
        // The action is checked besides the text: had the second message overwritten it, OK would
        // lead home instead of staying.
        Assert.Equal(MessagePopup.StayHere, live.func);
        // Once it is gone, the next message opens.
        world.Tap(live.GameObject, "Window/OK");
        world.Seconds(0.4);
        world.Game.Screens.ShowMessage("third", MessagePopup.StayHere);
        world.Seconds(0.4);
        Assert.Equal("third", world.Game.Screens.Find<MessagePopup>()!.message!.Value);
    }

    [Fact]
    public void The_message_closing_home_shows_the_home_tab_there_and_fades_to_home_from_elsewhere()
    {
        var home = world.OpenHome();
        // Opens something over the home tab, so that its disappearance shows the message really
        // went back to that tab.
        home.ShowTips(1);
        world.Seconds(0.4);
        Assert.NotNull(world.Game.Screens.Find<Tips>());
        world.Game.Screens.ShowMessage("oops", MessagePopup.GoHome);
        world.Seconds(0.4);
        world.Tap(world.Game.Screens.Find<MessagePopup>()!.GameObject, "Window/OK");
        world.Host.Step(2);
        Assert.Null(world.Game.Screens.Find<Tips>());
        Assert.False(world.Fader.IsAnimating, "on the home screen nothing fades");

        // In a level (no home screen) the same message fades to "Home".
        world.Game.Launcher.Launch(new LevelRequest(world.Game.Progress.GetCurrentSong()!.path));
        Assert.True(world.RunUntil(() => world.ActiveScene.StartsWith("Theme") && !world.Fader.IsAnimating), world.LogText);
        var hud = new Mirvane.Game.Tests.Level.RecordingHud();
        // Records the calls made to the level's overlay, which is how ShowResult is seen to end
        // the run without leaving the scene.
        world.Game.CurrentRun!.Overlay = hud;
        // The message needs a place to open: a stand-in for the level's HUD.
        var host = new GameObject("HudPopups").AddComponent<TestPopupHost>();
        // The canvas is set before the host is added, because Screens takes the parent for new
        // popups from it.
        host.Canvas = UIFactory.CreateScreenCanvas("HudCanvas", 10).Transform;
        world.Game.Screens.AddHost(host);
        world.Host.Step();
        world.Game.Screens.ShowMessage("result please", MessagePopup.ShowResult);
        world.Seconds(0.4);
        world.Tap(world.Game.Screens.Find<MessagePopup>()!.GameObject, "Window/OK");
        Assert.Contains("gameover", hud.Calls);
        Assert.StartsWith("Theme", world.ActiveScene);

        // Lets the previous message finish closing; while it is live, a new one would remove
        // itself.
        world.Seconds(0.5);
        world.Game.Screens.ShowMessage("home please", MessagePopup.GoHome);
        world.Seconds(0.4);
        world.Tap(world.Game.Screens.Find<MessagePopup>()!.GameObject, "Window/OK");
        Assert.True(world.Fader.IsAnimating);
        Assert.True(world.RunUntil(() => world.ActiveScene == "Home"), world.LogText);
    }

    /// <summary>A place for popups in a scene without a home screen (what the level's HUD gives).</summary>
    sealed class TestPopupHost : Behaviour, IPopupHost
    {
        public Transform Canvas = null!;
        /// <summary>
        /// False is what sends GoHome through the fader; on a home screen it only switches the tab.
        /// </summary>
        public bool IsHomeScreen => false;
        public Transform PopupParent => Canvas;
    }

    [Fact]
    public void Exit_quits_the_game_and_No_only_closes()
    {
        world.OpenHome();
        var obj = world.Open<ExitPopUp>().GameObject;
        world.Tap(obj, "Window/No");
        world.Seconds(0.4);
        // The first popup has to be gone before a second is opened, so that Yes is tapped on a
        // fresh one.
        Assert.False(obj.IsAlive());
        Assert.False(Application.QuitRequested);
        obj = world.Open<ExitPopUp>().GameObject;
        world.Tap(obj, "Window/Yes");
        Assert.True(Application.QuitRequested);
    }

    /// <summary>
    /// Style 1 is the only one here with title1, a close button and a "Button_Tips" event; 2 and 0
    /// both show title2 and report no press.
    /// </summary>
    [Theory]
    [InlineData(1, true, false, true)]
    [InlineData(2, false, true, false)]
    [InlineData(0, false, true, false)]
    public void Tips_show_their_title_and_close_button_by_style(int style, bool title1, bool title2, bool close)
    {
        world.OpenHome().ShowTips(style);
        world.Seconds(0.4);
        var tips = world.Game.Screens.Find<Tips>()!;
        Assert.Equal(title1, tips.title1!.ActiveSelf);
        Assert.Equal(title2, tips.title2!.ActiveSelf);
        Assert.Equal(close, tips.closeBtn!.ActiveSelf);
        Assert.Equal(ScreenLocation.TIPS, world.Game.Settings.current_location);
        Assert.Equal(style == 1 ? 1 : 0, world.Events.Count(e => e == "Button_Tips"));
    }

    [Fact]
    public void Tips_opened_again_while_open_make_no_second_popup()
    {
        var home = world.OpenHome();
        home.ShowTips(1);
        world.Seconds(0.4);
        // The wait before this call matters: the first popup is fully up, so the second request
        // meets a live one.
        home.ShowTips(1);
        world.Seconds(0.4);
        Assert.Single(GameObject.FindObjectsOfType<Tips>());
    }

    [Fact]
    public void The_challenge_names_the_songs_it_needs_and_sets_the_gravity()
    {
        world.OpenHome();
        // Starts from a different gravity, so -9.8 can only come from opening the popup.
        World.Current.Physics.Gravity = new Vector3(0f, -30f, 0f);
        var challenge = world.Open<Challenge>();
        Assert.Equal(new Vector3(0f, -9.8f, 0f), World.Current.Physics.Gravity);
        Assert.Contains(world.Game.Tuning.Unlock_NewChallenge.ToString(), challenge.desc!.Value);
        // A placeholder left in the text would mean the number was never filled in.
        Assert.DoesNotContain("{0}", challenge.desc.Value);
    }

    /// <summary>
    /// Each 10 in the template is swapped, so a bonus of 3 turns "+10 Berlian (10x)" into "+3
    /// Berlian (3x)", while a text without a 10 comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("+10 Diamonds", 25, "+25 Diamonds")]
    [InlineData("+10 Berlian (10x)", 3, "+3 Berlian (3x)")]
    [InlineData("Free diamonds", 7, "Free diamonds")]
    public void The_diamond_bonus_replaces_every_10(string template, int bonus, string expected)
        => Assert.Equal(expected, NeedDiamonds.BonusText(template, bonus));

    [Fact]
    public void Need_diamonds_shows_the_current_video_bonus_and_says_when_no_video_is_there()
    {
        world.OpenHome();
        // Changed before opening, because the popup builds its text from this setting as it comes
        // up.
        world.Game.Settings.diamondsVideoBonus = 30;
        var obj = world.Open<NeedDiamonds>().GameObject;
        Assert.Equal("+30 Diamonds", obj.GetComponent<NeedDiamonds>()!.bonusText!.Value);
        world.Tap(obj, "Window/WatchVideo");
        world.Seconds(0.4);
        // With no video to play, the button answers with a message popup instead of a reward.
        Assert.Equal(Localization.Get("REWARD_VIDEO_UNAVAILABLE"), world.Game.Screens.Find<MessagePopup>()!.message!.Value);
    }
}
