/*
 * Checks two separate parts of the UI: alpha fades on images, and windows of the immediate-mode
 * IMGUI. The fade tests step a scene and read CanvasAlpha. The window tests call a local Frame
 * function after each host step, because an immediate window exists only while it is drawn and its
 * new position is the return value that must be passed in again.
 */
using System.Numerics;
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.UI;

public class FadeAndImmediateTests
{
    [Theory]
    [InlineData(1f, false, 0.5f)]
    [InlineData(0f, true, 0.5f)]
    [InlineData(0f, false, 1f)]
    public void CrossFadeAlphaRunsOnTheChosenClock(float timeScale, bool ignoreTimeScale, float expectedAfterHalf)
    {
        Image img = null!;
        var scene = new UITestScene(c => img = UIFactory.CreatePanel(c.Transform, "Overlay", Color.Black));
        Time.TimeScale = timeScale;
        img.CrossFadeAlpha(0f, 1f, ignoreTimeScale);
        scene.Host.Step(30);
        // 30 steps are half of the one-second fade. With the time scale at 0 the fade moves only
        // if it ignores that scale; otherwise it stays at 1.
        Assert.Equal(expectedAfterHalf, img.CanvasAlpha, 2);
        // The fade works on CanvasAlpha and leaves the image's own colour alone.
        Assert.Equal(1f, img.Color.a);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void CrossFadeEndsExactlyOnTarget()
    {
        Image img = null!;
        var scene = new UITestScene(c => img = UIFactory.CreatePanel(c.Transform, "Overlay", Color.Black));
        img.SetCanvasAlpha(0f);
        img.CrossFadeAlpha(1f, 0.3f, false);
        scene.Host.Step(40);
        // Compared without tolerance: after 40 steps the 0.3 s fade is over and must have landed
        // on 1 itself.
        Assert.Equal(1f, img.CanvasAlpha);
    }

    [Fact]
    public void ImmediateWindowIsDraggedByThePointer()
    {
        var host = new HeadlessHost(60, 1, 540, 960);
        var rect = new Rect(80f, 40f, 75f, 50f);
        int drawn = 0;
        void Frame()
        {
            IMGUI.BeginFrame();
            rect = IMGUI.Window(0, rect, "", _ =>
            {
                drawn++;
                IMGUI.Label(new Rect(0f, 0f, rect.width, rect.height), "60.0 FPS\n");
                IMGUI.DragWindow(new Rect(0f, 0f, 540f, 960f));
            });
        }
        // The press lies inside the window, which spans 80 to 155 across and 40 to 90 down.
        host.PointerDown(new Vector2(100f, 60f));
        host.Step(1);
        Frame();
        host.PointerMove(new Vector2(300f, 400f));
        host.Step(1);
        Frame();
        // The pointer moved by (200, 340), so the window goes from (80, 40) to (280, 380) and
        // keeps its size.
        Assert.Equal(new Rect(280f, 380f, 75f, 50f), rect);
        host.PointerUp();
        host.Step(1);
        Frame();
        host.PointerMove(new Vector2(10f, 10f));
        host.Step(1);
        Frame();
        Assert.Equal(new Rect(280f, 380f, 75f, 50f), rect);
        Assert.Equal(4, drawn);
        // The label was placed at 0 within the window, so its recorded x of 280 shows that
        // commands hold screen positions.
        Assert.Contains(IMGUI.Commands, c => c.Text == "60.0 FPS\n" && c.Rect.x == 280f);
    }

    [Fact]
    public void PressOutsideTheWindowDoesNotDragIt()
    {
        var host = new HeadlessHost(60, 1, 540, 960);
        var rect = new Rect(80f, 40f, 75f, 50f);
        void Frame()
        {
            IMGUI.BeginFrame();
            rect = IMGUI.Window(1, rect, "t", _ => IMGUI.DragWindow());
        }
        host.PointerDown(new Vector2(400f, 600f));
        host.Step(1);
        Frame();
        host.PointerMove(new Vector2(450f, 650f));
        host.Step(1);
        Frame();
        Assert.Equal(new Rect(80f, 40f, 75f, 50f), rect);
    }
}
