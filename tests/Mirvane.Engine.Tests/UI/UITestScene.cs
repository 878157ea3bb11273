using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Engine.Tests.UI;

/// <summary>A headless host at 540×960 (canvas scale 0.75: 720×1280 units) with one canvas.</summary>
internal sealed class UITestScene
{
    public readonly HeadlessHost Host;
    public Canvas Canvas = null!;

    public UITestScene(Action<Canvas> build)
    {
        Host = new HeadlessHost(60, 1, 540, 960);
        SceneManager.Register("UITest", _ =>
        {
            Canvas = UIFactory.CreateCanvas();
            build(Canvas);
        });
        Host.LoadScene("UITest");
        Host.Step(1);
    }

    /// <summary>Screen pixel of a canvas point (canvas units, y up).</summary>
    public Vector2 Screen(Vector2 canvasPoint) => Canvas.CanvasToScreen(canvasPoint);

    public Vector2 CentreOf(Component c)
    {
        var r = c.GetComponent<RectTransform>()!.ScreenRect;
        return r.Center;
    }
}
