/*
 * Checks the canvas scale and the RectTransform arithmetic directly, with no host and no frames.
 * World and Screen are static, so each test resets the world and sets the window size before it
 * makes a canvas. The canvas has a 720×1280 reference size, which a 540×960 window shows at scale
 * 0.75, while the expected rectangles stay in canvas units.
 */
using System.Numerics;
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// A 1080×960 window has the ratios 1080 / 720 = 1.5 and 960 / 1280 = 0.75. Expand takes the
    /// smaller, Shrink the larger, and MatchWidthOrHeight takes the width ratio at 0 and the height
    /// ratio at 1. The canvas size is the window divided by the scale, so 0.75 gives 1440×1280.
    /// </summary>
    [Theory]
    [InlineData(540, 960, ScreenMatchMode.Expand, 0f, 0.75f, 720f, 1280f)]
    [InlineData(1080, 960, ScreenMatchMode.Expand, 0f, 0.75f, 1440f, 1280f)]
    [InlineData(540, 1440, ScreenMatchMode.Expand, 0f, 0.75f, 720f, 1920f)]
    [InlineData(1080, 960, ScreenMatchMode.MatchWidthOrHeight, 0f, 1.5f, 720f, 640f)]
    [InlineData(1080, 960, ScreenMatchMode.MatchWidthOrHeight, 1f, 0.75f, 1440f, 1280f)]
    [InlineData(1080, 960, ScreenMatchMode.Shrink, 0f, 1.5f, 720f, 640f)]
    public void CanvasScalesTheReferenceResolutionToTheWindow(int w, int h, ScreenMatchMode mode, float match, float scale, float cw, float ch)
    {
        World.Reset();
        Screen.SetSize(w, h);
        var c = UIFactory.CreateCanvas();
        c.MatchMode = mode;
        c.MatchWidthOrHeight = match;
        Assert.Equal(scale, c.ScaleFactor, 4);
        Assert.Equal(cw, c.Size.X, 2);
        Assert.Equal(ch, c.Size.Y, 2);
        var p = new Vector2(100f, 200f);
        Assert.True(Vector2.Distance(p, c.ScreenToCanvas(c.CanvasToScreen(p))) < 1e-3f);
    }

    /// <summary>
    /// The size is the parent's size times the anchor span, plus sizeDelta, and anchoredPosition
    /// shifts the pivot from its place within that span. In the last row the width is 0.5 × 720 +
    /// 20 = 380, and pivot x 0 puts the left edge at 0.25 × 720 = 180.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → canvas rect (720×1280 canvas)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100f, 50f), new Rect(310f, 615f, 100f, 50f) },
        { new(0f, 1f), new(0f, 1f), new(0f, 1f), new(20f, -30f), new(100f, 50f), new Rect(20f, 1200f, 100f, 50f) },
        { new(1f, 0f), new(1f, 0f), new(1f, 0f), new(-10f, 10f), new(200f, 100f), new Rect(510f, 10f, 200f, 100f) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-40f, -40f), new Rect(20f, 20f, 680f, 1240f) },
        { new(0f, 0f), new(1f, 0f), new(0.5f, 0f), new(0f, 100f), new(0f, 80f), new Rect(0f, 100f, 720f, 80f) },
        { new(0.25f, 0.5f), new(0.75f, 0.5f), new(0f, 0.5f), new(0f, 0f), new(20f, 10f), new Rect(180f, 635f, 380f, 10f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsPivotPositionAndSizeGiveTheRect(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 delta, Rect expected)
    {
        World.Reset();
        Screen.SetSize(540, 960);
        var canvas = UIFactory.CreateCanvas();
        var rt = UIFactory.CreateRect(canvas.Transform, "Box");
        rt.AnchorMin = aMin;
        rt.AnchorMax = aMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = delta;
        AssertRect(expected, rt.CanvasRect);
        Assert.Equal(expected.width, rt.Width, 3);
    }

    [Fact]
    public void ChildrenFollowParentLayoutScaleAndLocalOffset()
    {
        World.Reset();
        Screen.SetSize(540, 960);
        var canvas = UIFactory.CreateCanvas();
        var window = UIFactory.CreateRect(canvas.Transform, "Window").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 400f));
        var child = UIFactory.CreateRect(window.Transform, "Package0").Place(new Vector2(0f, 1f), new Vector2(10f, -10f), new Vector2(100f, 100f));
        // The window covers x 160 to 560 and y 440 to 840. Place uses the anchor as the pivot too,
        // so the child's top left lands at (170, 830) and its lower edge at 730.
        AssertRect(new Rect(170f, 730f, 100f, 100f), child.CanvasRect);
        // Scale about the window's pivot (its centre) halves distances to it.
        window.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        // x is 360 + (170 − 360) / 2 = 265 and y is 640 + (730 − 640) / 2 = 685.
        AssertRect(new Rect(265f, 685f, 50f, 50f), child.CanvasRect);
        // The Transform's local position slides the window (a popup sliding down).
        window.Transform.LocalScale = Vector3.One;
        window.Transform.LocalPosition = new Vector3(0f, -1000f, 0f);
        AssertRect(new Rect(170f, -270f, 100f, 100f), child.CanvasRect);
        Assert.NotNull(GameObject.Find("Canvas/Window/Package0"));
    }

    [Fact]
    public void RotatedRectangleHitTestUsesItsRealShape()
    {
        World.Reset();
        // This window matches the reference size, so the scale is 1 and the offsets below are
        // canvas units too.
        Screen.SetSize(720, 1280);
        var canvas = UIFactory.CreateCanvas();
        var bar = UIFactory.CreateRect(canvas.Transform, "Bar").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 20f));
        var c = canvas.CanvasToScreen(new Vector2(360f, 640f));
        Assert.True(bar.ContainsScreenPoint(c + new Vector2(150f, 0f)));
        Assert.False(bar.ContainsScreenPoint(c + new Vector2(0f, 150f)));
        // The bar reaches 200 along its length and 10 across from its centre, so a quarter turn
        // swaps which offset of 150 hits.
        bar.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        Assert.False(bar.ContainsScreenPoint(c + new Vector2(150f, 0f)));
        Assert.True(bar.ContainsScreenPoint(c + new Vector2(0f, 150f)));
    }

    static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < 0.01f && MathF.Abs(expected.y - actual.y) < 0.01f &&
                    MathF.Abs(expected.width - actual.width) < 0.01f && MathF.Abs(expected.height - actual.height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
