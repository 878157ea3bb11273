/*
 * Drives a ScrollRect on a headless host with simulated drags, wheel notches and taps, and checks
 * where its content ends up. Each test builds a Fixture and then reads the content's
 * AnchoredPosition, the normalized position or the row's click count. Input is in screen pixels
 * while positions are in canvas units, so at scale 0.75 an expected distance is the pixels divided
 * by 0.75.
 */
using System.Numerics;
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.UI;

public class ScrollRectTests
{
    sealed class Fixture
    {
        /// <summary>
        /// Scroll and Row are filled in by the callback given to UITestScene, whose constructor
        /// loads the scene, so they are set once the Fixture is built.
        /// </summary>
        public ScrollRect Scroll = null!;
        public Button Row = null!;
        public int RowClicks;
        public readonly List<Vector2> Changes = new();
        public readonly UITestScene Scene;

        public Fixture(ScrollMovement movement = ScrollMovement.Elastic, bool horizontal = false)
        {
            Scene = new UITestScene(canvas =>
            {
                // The content exceeds the view on one axis only. Vertically that leaves 3000 - 800
                // = 2200 units to scroll, horizontally 2400 - 600 = 1800.
                Scroll = UIFactory.CreateScrollView(canvas.Transform, "List", new Vector2(0.5f, 0.5f), Vector2.Zero,
                    new Vector2(600f, 800f), horizontal ? new Vector2(2400f, 800f) : new Vector2(600f, 3000f), vertical: !horizontal, horizontal: horizontal);
                Scroll.MovementType = movement;
                // Anchored to the top left of the content, so the row travels with it when the
                // list scrolls.
                Row = UIFactory.CreateButton(Scroll.Content!.Transform, "Row0", "Row", new Vector2(0f, 1f), new Vector2(300f, -60f),
                    new Vector2(560f, 100f), Color.White, () => RowClicks++);
                Scroll.OnValueChanged.AddListener(Changes.Add);
            });
        }

        /// <summary>
        /// (360, 640) is the middle of the 720×1280 canvas, where the list sits; on screen that is
        /// pixel (270, 480).
        /// </summary>
        public Vector2 Centre => Scene.Screen(new Vector2(360f, 640f));
    }

    [Fact]
    public void DraggingUpMovesTheContentUpAndRaisesChanges()
    {
        var f = new Fixture(ScrollMovement.Clamped);
        // Without inertia the content stays where the drag left it, so the distance can be checked
        // exactly.
        f.Scroll.Inertia = false;
        // 300 px on screen at scale 0.75 = 400 canvas units.
        f.Scene.Host.Drag(f.Centre, f.Centre - new Vector2(0f, 300f), 10);
        Assert.Equal(400f, f.Scroll.Content!.AnchoredPosition.Y, 1);
        Assert.NotEmpty(f.Changes);
        Assert.Equal(0, f.RowClicks);
        // The normalized position is 1 at the top and 0 at the bottom: 400 of 2200 units down
        // gives about 0.818.
        Assert.Equal(1f - 400f / 2200f, f.Scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void TheWheelScrollsOnlyTheListUnderThePointerAndStopsAtTheEnd()
    {
        var f = new Fixture(ScrollMovement.Clamped);
        var host = f.Scene.Host;
        host.PointerMove(f.Centre);
        // Wheel down (negative) moves the content up by the sensitivity per notch.
        host.Scroll(-3f);
        host.Step(1);
        Assert.Equal(3f * f.Scroll.ScrollSensitivity, f.Scroll.Content!.AnchoredPosition.Y, 2);
        // Two notches back out of three leave the content one notch from the top.
        host.Scroll(2f);
        host.Step(1);
        Assert.Equal(f.Scroll.ScrollSensitivity, f.Scroll.Content.AnchoredPosition.Y, 2);
        // The view covers x 60 to 660 and y 240 to 1040 in canvas units, so (10, 10) lies outside
        // it and the wheel must not move the list.
        host.PointerMove(f.Scene.Screen(new Vector2(10f, 10f)));
        host.Scroll(-5f);
        host.Step(1);
        Assert.Equal(f.Scroll.ScrollSensitivity, f.Scroll.Content.AnchoredPosition.Y, 2);
        host.PointerMove(f.Centre);
        host.Scroll(-1000f);
        host.Step(1);
        Assert.Equal(2200f, f.Scroll.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void ClampedContentCannotPassItsEnds()
    {
        var f = new Fixture(ScrollMovement.Clamped);
        f.Scene.Host.Drag(f.Centre, f.Centre + new Vector2(0f, 300f), 10);
        Assert.Equal(0f, f.Scroll.Content!.AnchoredPosition.Y, 2);
        Assert.Equal(1f, f.Scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void InertiaGlidesAfterReleaseAndStopMovementEndsIt()
    {
        var f = new Fixture();
        f.Scene.Host.Drag(f.Centre, f.Centre - new Vector2(0f, 300f), 5);
        float released = f.Scroll.Content!.AnchoredPosition.Y;
        // The drag takes only 5 steps so that the content is still moving fast at release; upward
        // motion is positive Y.
        Assert.True(f.Scroll.Velocity.Y > 100f, $"velocity {f.Scroll.Velocity}");
        f.Scene.Host.Step(5);
        float glided = f.Scroll.Content.AnchoredPosition.Y;
        Assert.True(glided > released + 10f);
        f.Scroll.StopMovement();
        f.Scene.Host.Step(5);
        Assert.Equal(glided, f.Scroll.Content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void ElasticPullPastTheTopSpringsBack()
    {
        var f = new Fixture();
        f.Scene.Host.Drag(f.Centre, f.Centre + new Vector2(0f, 300f), 10);
        float pulled = f.Scroll.Content!.AnchoredPosition.Y;
        // The finger travels 300 / 0.75 = 400 units down, and the elastic pull must follow by less
        // than that. Negative Y means the content hangs below its top end.
        Assert.True(pulled < -20f && pulled > -400f, $"pulled to {pulled}: past the end, but less than the finger");
        f.Scene.Host.Step(90);
        Assert.Equal(0f, f.Scroll.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void HorizontalScrollMovesOnlyX()
    {
        var f = new Fixture(ScrollMovement.Clamped, horizontal: true);
        f.Scroll.Inertia = false;
        // A diagonal drag: the 300 px to the left become -400 units, and the 200 px of vertical
        // travel must be ignored.
        f.Scene.Host.Drag(f.Centre, f.Centre - new Vector2(300f, 200f), 10);
        Assert.Equal(-400f, f.Scroll.Content!.AnchoredPosition.X, 1);
        Assert.Equal(0f, f.Scroll.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void TapOnARowInsideTheListStillClicksIt()
    {
        var f = new Fixture();
        f.Scene.Host.Tap(f.Scene.CentreOf(f.Row));
        Assert.Equal(1, f.RowClicks);
    }

    [Fact]
    public void RowsScrolledOutOfTheViewportCannotBeTapped()
    {
        var f = new Fixture(ScrollMovement.Clamped);
        f.Scroll.Inertia = false;
        var rowAt = f.Scene.CentreOf(f.Row);
        // 600 px are 800 units, which carries the row from 60 units below the view's top edge to
        // 740 above it.
        f.Scene.Host.Drag(f.Centre, f.Centre - new Vector2(0f, 600f), 10);
        f.Scene.Host.Step(1);
        f.Scene.Host.Tap(f.Scene.CentreOf(f.Row));
        Assert.Equal(0, f.RowClicks);
        // Screen Y grows downwards, so a smaller value proves the row did move up and the missing
        // click is not due to a drag that did nothing.
        Assert.True(f.Scene.CentreOf(f.Row).Y < rowAt.Y);
    }
}
