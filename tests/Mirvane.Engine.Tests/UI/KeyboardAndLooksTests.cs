/*
 * Drives a small screen of buttons through the headless host and checks where the focus goes, what
 * a press triggers, and how a button's state, tint and texture change. Each test builds its own
 * Screen, feeds it keys or pointer events and reads the result from Clicks, Sounds, the focus or
 * the button. Key steps the host itself, whereas tests that use PointerDown or PointerMove step it
 * afterwards before they look.
 */
using System.Numerics;
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.UI;

/// <summary>Tab focus, Enter / Space, default buttons, blocking layers, the looks and the press sound, driven through the host.</summary>
public class KeyboardAndLooksTests
{
    /// <summary>
    /// Play, Shop and Locked stand in one column, with a two-button popup created after them. Tab
    /// is expected to follow this order, so moving a Make call changes the focus tests. Inside this
    /// test class the name hides the engine's own Screen.
    /// </summary>
    sealed class Screen
    {
        /// <summary>
        /// The build callback fills these before the scene's constructor returns, so a test can use
        /// them straight after new Screen().
        /// </summary>
        public Button Play = null!, Shop = null!, Locked = null!, PopupOk = null!, PopupCancel = null!;
        public GameObject Popup = null!;
        public readonly List<string> Clicks = new();
        public int Sounds;
        public readonly UITestScene Scene;

        public Screen(bool popupOpen = false)
        {
            Scene = new UITestScene(canvas =>
            {
                UIContext.Current.PressSound = () => Sounds++;
                Play = Make(canvas.Transform, "Play", new Vector2(0f, 200f));
                Play.IsDefault = true;
                Shop = Make(canvas.Transform, "Shop", new Vector2(0f, 0f));
                Locked = Make(canvas.Transform, "Locked", new Vector2(0f, -200f));
                Locked.Interactable = false;
                Popup = UIFactory.CreateRect(canvas.Transform, "Popup").Stretch().GameObject;
                UIFactory.CreateBlocker(Popup.Transform, "Dim", new Color(0f, 0f, 0f, 0.5f));
                PopupOk = Make(Popup.Transform, "Ok", new Vector2(-120f, -300f));
                // The screen and the popup each have a default button, which lets a test tell
                // which layer Enter reached.
                PopupOk.IsDefault = true;
                PopupCancel = Make(Popup.Transform, "Cancel", new Vector2(120f, -300f));
                Popup.SetActive(popupOpen);
            }, design: true);
        }

        Button Make(Transform parent, string name, Vector2 at)
            => UIFactory.CreateButton(parent, name, name, new Vector2(0.5f, 0.5f), at, new Vector2(200f, 80f), Color.White, () => Clicks.Add(name));

        public void Key(Key key, bool shift = false)
        {
            // Shift goes down before the key and comes up only after the frame that follows the
            // press, so both are down together in that frame. The full name is needed because a
            // bare Key here means this method.
            if (shift) Scene.Host.HoldKey(Engine.Input.Key.Shift, true);
            Scene.Host.PressKey(key);
            Scene.Host.Step(1);
            if (shift) Scene.Host.HoldKey(Engine.Input.Key.Shift, false);
            Scene.Host.Step(1);
        }
    }

    [Fact]
    public void TabWalksTheInteractableButtonsInDrawingOrderAndShiftTabWalksBack()
    {
        var s = new Screen();
        var ctx = UIContext.Current;
        s.Key(Key.Tab);
        Assert.Same(s.Play, ctx.Focused);
        s.Key(Key.Tab);
        Assert.Same(s.Shop, ctx.Focused);
        // The disabled button is skipped; past the end it wraps round.
        s.Key(Key.Tab);
        Assert.Same(s.Play, ctx.Focused);
        s.Key(Key.Tab, shift: true);
        Assert.Same(s.Shop, ctx.Focused);
        Assert.Equal(SelectionState.Highlighted, s.Shop.State);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void EnterAndSpacePressTheFocusedButtonOnceWithItsSound(Key key)
    {
        var s = new Screen();
        // Two Tabs move on to Shop, which is not the default, so the click list shows that the
        // focused button was pressed and not Play.
        s.Key(Key.Tab);
        s.Key(Key.Tab);
        s.Key(key);
        Assert.Equal(new[] { "Shop" }, s.Clicks);
        Assert.Equal(1, s.Sounds);
    }

    [Fact]
    public void WithoutFocusEnterPressesTheDefaultButtonAndAPointerPressDropsTheFocus()
    {
        var s = new Screen();
        s.Key(Key.Tab);
        s.Key(Key.Tab);
        Assert.Same(s.Shop, UIContext.Current.Focused);
        // The point is clear of the three buttons, which are 200 wide about the canvas centre, so
        // the tap drops the focus without adding a click.
        s.Scene.Host.Tap(s.Scene.Screen(new Vector2(40f, 40f)));
        Assert.Null(UIContext.Current.Focused);
        s.Key(Key.Enter);
        Assert.Equal(new[] { "Play" }, s.Clicks);
    }

    [Fact]
    public void AnOpenPopupsBlockingLayerKeepsPointerAndKeysOffTheScreenBelow()
    {
        var s = new Screen(popupOpen: true);
        // A tap where Play is lands on the dimming layer.
        s.Scene.Host.Tap(s.Scene.CentreOf(s.Play));
        Assert.Empty(s.Clicks);
        Assert.True(EventSystem.Hovered?.GetComponent<InputBlocker>() != null);
        // Enter takes the popup's default, not the screen's.
        s.Key(Key.Enter);
        Assert.Equal(new[] { "Ok" }, s.Clicks);
        // Tab cycles only the popup's buttons.
        var seen = new HashSet<Selectable>();
        // Four Tabs go twice round two buttons. The set folds the repeats, and a button from the
        // screen below would show up as an extra member.
        for (int i = 0; i < 4; i++) { s.Key(Key.Tab); seen.Add(UIContext.Current.Focused!); }
        Assert.Equal(new HashSet<Selectable> { s.PopupOk, s.PopupCancel }, seen);
        // Closing the popup gives the screen back.
        s.Popup.SetActive(false);
        s.Scene.Host.Step(1);
        s.Scene.Host.Tap(s.Scene.CentreOf(s.Play));
        Assert.Equal(new[] { "Ok", "Play" }, s.Clicks);
    }

    [Fact]
    public void ButtonLooksFollowHoverPressAndDisabledAndFadeQuickly()
    {
        var s = new Screen();
        var host = s.Scene.Host;
        var image = (Image)s.Shop.TargetGraphic!;
        // The headless pointer starts at the centre of the window, right over this button.
        Assert.Equal(SelectionState.Highlighted, s.Shop.State);
        host.PointerMove(s.Scene.Screen(new Vector2(20f, 20f)));
        host.RunSeconds(0.2);
        Assert.Equal(SelectionState.Normal, s.Shop.State);
        host.PointerMove(s.Scene.CentreOf(s.Shop));
        host.Step(1);
        Assert.Equal(SelectionState.Highlighted, s.Shop.State);
        // The state changes within a frame while the tint fades, and 0.2 seconds is enough here
        // for the fade to end.
        host.RunSeconds(0.2);
        Assert.Equal(s.Shop.HighlightedColor, image.Tint);
        host.PointerDown(s.Scene.CentreOf(s.Shop));
        host.Step(1);
        Assert.Equal(SelectionState.Pressed, s.Shop.State);
        // Mid-fade the tint lies between the two looks.
        Assert.NotEqual(s.Shop.PressedColor, image.Tint);
        host.RunSeconds(0.2);
        Assert.Equal(s.Shop.PressedColor, image.Tint);
        host.PointerUp();
        // The pointer leaves after the release, since over Shop the button would go back to the
        // highlighted look and not the normal one.
        host.PointerMove(s.Scene.Screen(new Vector2(20f, 20f)));
        host.RunSeconds(0.2);
        Assert.Equal(SelectionState.Normal, s.Shop.State);
        Assert.Equal(s.Shop.NormalColor, image.Tint);
        Assert.Equal(SelectionState.Disabled, s.Locked.State);
        Assert.Equal(s.Locked.DisabledColor, s.Locked.TargetGraphic!.Tint);
    }

    [Fact]
    public void AStateSpriteReplacesThePictureAndTheNormalOneComesBack()
    {
        var s = new Screen();
        var normal = new Texture2D(4, 4);
        var pressed = new Texture2D(4, 4);
        var image = (Image)s.Shop.TargetGraphic!;
        image.Texture = normal;
        s.Shop.PressedSprite = pressed;
        s.Scene.Host.PointerDown(s.Scene.CentreOf(s.Shop));
        s.Scene.Host.Step(1);
        Assert.Same(pressed, image.Texture);
        s.Scene.Host.PointerUp();
        s.Scene.Host.Step(1);
        // The pointer is still over Shop, but only the pressed state was given a sprite, so the
        // picture set before the press returns.
        Assert.Same(normal, image.Texture);
    }
}
