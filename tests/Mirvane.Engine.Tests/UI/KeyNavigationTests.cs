using System.Numerics;
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.UI;

/// <summary>The arrows, the pad and the paging keys moving the focus over laid-out widgets, driven through the host.</summary>
public class KeyNavigationTests
{
    /// <summary>
    /// A 3×3 grid of buttons (A1..C3, rows top to bottom, columns left to right, the middle one
    /// disabled), a wide button under it, and a list of 30 rows in a scroll view at the bottom.
    /// </summary>
    sealed class Grid
    {
        public readonly Dictionary<string, Button> Buttons = new();
        public readonly List<Button> Rows = new();
        public readonly List<string> Clicks = new();
        public ScrollRect List = null!;
        public GameObject Popup = null!;
        public Button PopupOk = null!;
        public readonly UITestScene Scene;
        public HeadlessHost Host => Scene.Host;

        public Grid(bool popupOpen = false, Action<Transform>? extra = null)
        {
            Scene = new UITestScene(canvas =>
            {
                var t = canvas.Transform;
                for (int r = 0; r < 3; r++)
                    for (int c = 0; c < 3; c++)
                    {
                        string name = $"{(char)('A' + r)}{c + 1}";
                        // Uneven widths and a column offset: the way down must still keep to its column.
                        var b = Make(t, name, new Vector2(-160f + c * 160f + (r == 1 ? 12f : 0f), 380f - r * 110f), new Vector2(c == 0 ? 140f : 110f, 80f));
                        Buttons[name] = b;
                    }
                Buttons["B2"].Interactable = false;
                Buttons["Wide"] = Make(t, "Wide", new Vector2(0f, 40f), new Vector2(440f, 70f));
                Buttons["Wide"].IsDefault = true;
                List = UIFactory.CreateScrollView(t, "List", new Vector2(0.5f, 0.5f), new Vector2(0f, -250f), new Vector2(400f, 400f), new Vector2(400f, 30 * 80f));
                List.Inertia = false;
                for (int i = 0; i < 30; i++)
                    Rows.Add(UIFactory.CreateButton(List.Content!.Transform, "Row" + i, "Row " + i, new Vector2(0f, 1f), new Vector2(200f, -40f - i * 80f),
                        new Vector2(380f, 70f), Color.White, () => Clicks.Add("Row")));
                extra?.Invoke(t);
                Popup = UIFactory.CreateRect(t, "Popup").Stretch().GameObject;
                UIFactory.CreateBlocker(Popup.Transform, "Dim", new Color(0f, 0f, 0f, 0.5f));
                PopupOk = Make(Popup.Transform, "Ok", new Vector2(0f, 0f), new Vector2(200f, 80f));
                Popup.SetActive(popupOpen);
            }, design: true);
            // The headless pointer rests in the middle of the window; tests that hover move it.
        }

        Button Make(Transform parent, string name, Vector2 at, Vector2 size)
            => UIFactory.CreateButton(parent, name, name, new Vector2(0.5f, 0.5f), at, size, Color.White, () => Clicks.Add(name));

        public Selectable? Focused => UIContext.Current.Focused;

        public string? FocusedName => Focused?.GameObject.Name;

        public void Key(Key key)
        {
            Host.PressKey(key);
            Host.Step(2);
        }

        public void FocusOn(string name)
        {
            UIContext.Current.SetFocus(Buttons[name]);
            Host.Step(1);
        }

        /// <summary>Whether a row's whole rectangle lies inside the list's viewport.</summary>
        public bool InView(Button row)
        {
            var view = List.Viewport!.ScreenRect;
            var r = row.GetComponent<RectTransform>()!.ScreenRect;
            return r.yMin >= view.yMin - 0.5f && r.yMax <= view.yMax + 0.5f;
        }
    }

    [Theory]
    [InlineData("A1", Key.Right, "A2")]
    [InlineData("A2", Key.Right, "A3")]
    [InlineData("A3", Key.Right, "A3")]   // nothing further: the focus stays, no wrapping round
    [InlineData("A1", Key.Left, "A1")]
    [InlineData("A1", Key.Down, "B1")]
    [InlineData("A2", Key.Down, "C2")]    // the disabled B2 is passed over, the column kept
    [InlineData("C2", Key.Up, "A2")]
    [InlineData("B1", Key.Right, "B3")]
    [InlineData("C3", Key.Down, "Wide")]
    [InlineData("Wide", Key.Up, "C2")]    // the nearest of the row above
    [InlineData("Wide", Key.Down, "Row0")]
    [InlineData("A1", Key.Up, "A1")]
    public void AnArrowMovesTheFocusToTheNearestWidgetThatWay(string from, Key key, string expected)
    {
        var g = new Grid();
        g.FocusOn(from);
        g.Key(key);
        Assert.Equal(expected, g.FocusedName);
    }

    [Fact]
    public void TheFirstArrowShowsTheFocusOnTheDefaultButtonAndEnterPressesIt()
    {
        var g = new Grid();
        Assert.Null(g.Focused);
        g.Key(Key.Down);
        Assert.Equal("Wide", g.FocusedName);
        g.Key(Key.Right);
        Assert.Equal("Wide", g.FocusedName);
        g.Key(Key.Up);
        g.Key(Key.Enter);
        Assert.Equal(new[] { "C2" }, g.Clicks);
    }

    [Fact]
    public void TheRingFollowsThePointersHoverAndTheNextArrowStartsWhereThePointerWasLast()
    {
        var g = new Grid();
        g.FocusOn("A1");
        // With the ring showing, moving the mouse onto another button takes the ring there.
        g.Host.PointerMove(g.Scene.CentreOf(g.Buttons["C3"]));
        g.Host.Step(1);
        Assert.Equal("C3", g.FocusedName);
        // Moving on over empty space leaves it on the last one hovered.
        g.Host.PointerMove(g.Scene.Screen(new Vector2(10f, 10f)));
        g.Host.Step(1);
        Assert.Equal("C3", g.FocusedName);
        // A click drops the ring; the next arrow shows it again on the button hovered last (A3), not the default.
        g.Host.PointerMove(g.Scene.CentreOf(g.Buttons["A3"]));
        g.Host.Step(1);
        g.Host.Tap(g.Scene.Screen(new Vector2(10f, 10f)));
        Assert.Null(g.Focused);
        g.Key(Key.Left);
        Assert.Equal("A3", g.FocusedName);
        Assert.Empty(g.Clicks);
    }

    [Fact]
    public void AMouseRestingOverAButtonDoesNotDecideWhereTheKeysStart()
    {
        // A button right where the headless pointer rests (the window's middle) from the first frame on.
        var g = new Grid(extra: t => UIFactory.CreateButton(t, "UnderMouse", "", new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(100f, 44f), Color.White));
        Assert.Equal("UnderMouse", EventSystem.Hovered?.Name);
        g.Key(Key.Up);
        Assert.Equal("Wide", g.FocusedName);
    }

    [Fact]
    public void ArrowsWalkAListPastItsVisibleEndAndItScrollsToKeepTheRowInSight()
    {
        var g = new Grid();
        UIContext.Current.SetFocus(g.Rows[0]);
        g.Host.Step(1);
        for (int i = 0; i < 12; i++) g.Key(Key.Down);
        Assert.Same(g.Rows[12], g.Focused);
        Assert.True(g.InView(g.Rows[12]), "row 12 scrolled into the view");
        Assert.True(g.List.Content!.AnchoredPosition.Y > 0f);
        for (int i = 0; i < 12; i++) g.Key(Key.Up);
        Assert.Same(g.Rows[0], g.Focused);
        Assert.True(g.InView(g.Rows[0]));
    }

    [Fact]
    public void PageDownAndEndJumpThroughTheListAndPageUpAndHomeComeBack()
    {
        var g = new Grid();
        UIContext.Current.SetFocus(g.Rows[0]);
        g.Host.Step(1);
        g.Key(Key.PageDown);
        // A 400-unit view of 80-unit rows: about four rows on, never just one.
        int after = g.Rows.IndexOf((Button)g.Focused!);
        Assert.InRange(after, 3, 5);
        Assert.True(g.InView(g.Rows[after]));
        g.Key(Key.End);
        Assert.Same(g.Rows[29], g.Focused);
        Assert.True(g.InView(g.Rows[29]));
        g.Key(Key.PageUp);
        int back = g.Rows.IndexOf((Button)g.Focused!);
        Assert.InRange(back, 24, 26);
        g.Key(Key.Home);
        Assert.Same(g.Rows[0], g.Focused);
        Assert.Equal(1f, g.List.VerticalNormalizedPosition, 2);
    }

    [Fact]
    public void WithNothingFocusedPageDownAndEndScrollTheListWithoutFocusingARow()
    {
        var g = new Grid();
        g.Key(Key.PageDown);
        Assert.Null(g.Focused);
        float paged = g.List.Content!.AnchoredPosition.Y;
        Assert.InRange(paged, 300f, 400f);
        g.Key(Key.End);
        Assert.Equal(0f, g.List.VerticalNormalizedPosition, 2);
        g.Key(Key.Home);
        Assert.Equal(1f, g.List.VerticalNormalizedPosition, 2);
    }

    [Fact]
    public void AHeldArrowRepeatsAfterAPauseAndASingleTapMovesOnce()
    {
        var g = new Grid();
        UIContext.Current.SetFocus(g.Rows[0]);
        g.Host.Step(1);
        g.Host.HoldKey(Key.Down, true);
        g.Host.RunSeconds(0.3);
        Assert.Same(g.Rows[1], g.Focused);
        g.Host.RunSeconds(0.7);
        g.Host.HoldKey(Key.Down, false);
        g.Host.Step(1);
        // 0.4 s before the first repeat, then one every 0.09 s: seven or so more rows in the second 0.7 s.
        Assert.InRange(g.Rows.IndexOf((Button)g.Focused!), 6, 10);
    }

    sealed class Slider : Selectable, IMoveHandler
    {
        public int Value;
        public bool OnMove(MoveDirection direction)
        {
            if (direction is not (MoveDirection.Left or MoveDirection.Right)) return false;
            Value += direction == MoveDirection.Right ? 1 : -1;
            return true;
        }
        public override void Submit() { }
    }

    [Fact]
    public void AWidgetThatTakesLeftAndRightKeepsTheFocusForThemAndLetsUpAndDownGoOn()
    {
        Slider slider = null!;
        var g = new Grid(extra: t =>
        {
            var img = UIFactory.CreateImage(t, "Slider", new Vector2(0.5f, 0.5f), new Vector2(300f, 40f), new Vector2(100f, 40f), Color.White);
            slider = img.GameObject.AddComponent<Slider>();
        });
        UIContext.Current.SetFocus(slider);
        g.Host.Step(1);
        g.Key(Key.Right);
        g.Key(Key.Right);
        g.Key(Key.Left);
        Assert.Equal(1, slider.Value);
        Assert.Same(slider, g.Focused);
        g.Key(Key.Up);
        Assert.NotSame(slider, g.Focused);
    }

    [Fact]
    public void ALayerThatTakesTheArrowsKeepsThemFromTheFocusUntilABlockingLayerCoversIt()
    {
        var g = new Grid(extra: t => t.GameObject.AddComponent<ArrowKeysTaken>());
        g.Key(Key.Down);
        g.Key(Key.Left);
        Assert.Null(g.Focused);
        // Tab still reaches the buttons; the arrows still do not move the focus.
        g.Key(Key.Tab);
        var tabbed = g.Focused;
        Assert.NotNull(tabbed);
        g.Key(Key.Down);
        Assert.Same(tabbed, g.Focused);
        // A popup's backdrop over the layer gives the arrows back to its buttons.
        g.Popup.SetActive(true);
        g.Host.Step(1);
        g.Key(Key.Down);
        Assert.Same(g.PopupOk, g.Focused);
    }

    [Fact]
    public void ThePadsDpadAndStickMoveTheFocusAndAPressesBIsBack()
    {
        var g = new Grid();
        g.FocusOn("A1");
        g.Host.PressPad(PadButton.DpadRight);
        g.Host.Step(2);
        Assert.Equal("A2", g.FocusedName);
        // The stick leaned down moves once, then repeats while held; a light lean is nothing.
        g.Host.SetStick(0.1f, 0.3f);
        g.Host.Step(30);
        Assert.Equal("A2", g.FocusedName);
        g.Host.SetStick(0f, 0.8f);
        g.Host.Step(1);
        g.Host.SetStick(0f, 0f);
        g.Host.Step(1);
        Assert.Equal("C2", g.FocusedName);
        g.Host.PressPad(PadButton.A);
        g.Host.Step(1);
        Assert.Equal(new[] { "C2" }, g.Clicks);
        g.Host.PressPad(PadButton.B);
        g.Host.Step(1);
        Assert.True(Engine.Input.Input.BackPressed);
    }

    [Fact]
    public void A_narrow_widget_right_under_a_wide_row_comes_before_the_next_row_both_ways()
    {
        // Before: the next row won by its centre lying in line, and a slider under its switch's row was never reached.
        Button music = null!, sound = null!, volume = null!;
        var scene = new UITestScene(canvas =>
        {
            var t = canvas.Transform;
            music = UIFactory.CreateButton(t, "Music", "", new Vector2(0.5f, 0.5f), new Vector2(0f, 100f), new Vector2(500f, 40f), Color.White);
            volume = UIFactory.CreateButton(t, "Volume", "", new Vector2(0.5f, 0.5f), new Vector2(160f, 56f), new Vector2(100f, 28f), Color.White);
            sound = UIFactory.CreateButton(t, "Sound", "", new Vector2(0.5f, 0.5f), new Vector2(0f, 12f), new Vector2(500f, 40f), Color.White);
        }, design: true);
        UIContext.Current.SetFocus(music);
        scene.Host.Step(1);
        foreach (var (key, expected) in new[] { (Key.Down, volume), (Key.Down, sound), (Key.Up, volume), (Key.Up, music) })
        {
            scene.Host.PressKey(key);
            scene.Host.Step(2);
            Assert.Same(expected, UIContext.Current.Focused);
        }
    }
}
