using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.Rendering;

public class BackgroundPlacementTests
{
    /// <summary>Area (x, y, w, h as screen fractions), fit, picture size, screen size → expected pixels.</summary>
    public static TheoryData<float[], BackgroundFit, int, int, float, float, float[]> Cases => new()
    {
        // A portrait picture on a screen of its own size fills it exactly.
        { new[] { 0f, 0f, 1f, 1f }, BackgroundFit.Cover, 540, 960, 540f, 960f, new[] { 0f, 0f, 540f, 960f } },
        // A wider screen: scaled by the width, the overflow cut evenly above and below.
        { new[] { 0f, 0f, 1f, 1f }, BackgroundFit.Cover, 540, 960, 1080f, 960f, new[] { 0f, -480f, 1080f, 1920f } },
        // A thin band covering the screen turns into a rectangle nine screens tall (a flat tint on screen).
        { new[] { 0f, 0f, 1f, 1f }, BackgroundFit.Cover, 16, 256, 540f, 960f, new[] { 0f, -3840f, 540f, 8640f } },
        // Stretched over an area of its own, the band spans exactly that area.
        { new[] { 0f, -0.4f, 1f, 1.4f }, BackgroundFit.Stretch, 16, 256, 540f, 960f, new[] { 0f, -384f, 540f, 1344f } },
        // Covering a part of the screen: centred on that part.
        { new[] { 0.5f, 0.5f, 0.5f, 0.5f }, BackgroundFit.Cover, 100, 100, 540f, 960f, new[] { 165f, 480f, 480f, 480f } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void PictureLandsWhereItsAreaAndFitSay(float[] area, BackgroundFit fit, int pictureW, int pictureH, float screenW, float screenH, float[] expected)
    {
        var r = BackgroundImage.Place(new Rect(area[0], area[1], area[2], area[3]), fit, pictureW, pictureH, screenW, screenH);
        var actual = new[] { r.x, r.y, r.width, r.height };
        for (int i = 0; i < 4; i++) Assert.Equal(expected[i], actual[i], 0.01f);
    }

    [Fact]
    public void NoPictureNoRectangle()
        => Assert.Equal(default, new BackgroundImage().ScreenRect(540f, 960f));
}
