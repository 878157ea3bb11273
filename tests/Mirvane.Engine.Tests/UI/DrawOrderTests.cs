using System.Numerics;
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.UI;

// Inside Mirvane.Engine a bare `Input` names the namespace, not the class.
using Input = Mirvane.Engine.Input.Input;

public class DrawOrderTests
{
    [Fact]
    public void AmongCanvasesOfOneSortOrderTheLastEnabledIsOnTopEveryFrame()
    {
        // Regression: canvases of equal sort order were sorted unstably, so with more than 16
        // of them the one taking the pointer could change from frame to frame.
        var clicks = new int[40];
        var host = new HeadlessHost(60, 1, 540, 960);
        SceneManager.Register("ManyCanvases", _ =>
        {
            for (int i = 0; i < clicks.Length; i++)
            {
                int n = i;
                // Mixed orders make the sort move things, which is where an unstable one reorders ties.
                var c = UIFactory.CreateCanvas($"C{i}", sortOrder: (i * 7) % 3);
                UIFactory.CreateButton(c.Transform, "B", "B", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 300f), Color.White, () => clicks[n]++);
            }
        });
        host.LoadScene("ManyCanvases");
        host.Step(1);
        for (int i = 0; i < 5; i++) host.Tap(new Vector2(270f, 480f));
        // The top is the last-enabled canvas of the highest order (2): i = 38.
        Assert.Equal(5, clicks[38]);
        Assert.Equal(5, clicks.Sum());
    }

    [Fact]
    public void EightQuickClicksEachInsideOneFrameAreEightClicks()
    {
        int clicks = 0;
        Button b = null!;
        var scene = new UITestScene(canvas =>
            b = UIFactory.CreateButton(canvas.Transform, "Play", "PLAY", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 100f), Color.White, () => clicks++));
        for (int i = 0; i < 8; i++)
        {
            scene.Host.Click(scene.CentreOf(b));
            scene.Host.Step(1);
            Assert.True(Input.PointerBegan && Input.PointerEnded, "a quick click is seen as going down and up in the same frame");
        }
        Assert.Equal(8, clicks);
    }
}
