using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Engine.Tests.UI;

/// <summary>
/// A headless host at 540×960 with one canvas: 720×1280 units (scale 0.75) by default, or the
/// game's 540×960 design (scale 1) when <paramref name="design"/> is set.
/// </summary>
internal sealed class UITestScene
{
    public readonly HeadlessHost Host;
    public Canvas Canvas = null!;

    public UITestScene(Action<Canvas> build, bool design = false, int width = 540, int height = 960)
    {
        Host = new HeadlessHost(60, 1, width, height);
        SceneManager.Register("UITest", _ =>
        {
            Canvas = UIFactory.CreateCanvas();
            if (design) Canvas.ReferenceResolution = new Vector2(540f, 960f);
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
