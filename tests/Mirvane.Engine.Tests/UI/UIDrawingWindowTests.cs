using System.Numerics;
using Mirvane.Engine;
using Mirvane.Engine.Tests.Hosting;
using Xunit;

namespace Mirvane.Engine.Tests.UI;

/// <summary>Draws widgets in the real window and reads the pixels back.</summary>
[Collection(Mirvane.Tests.DeviceCollection.Name)]
public class UIDrawingWindowTests
{
    [DisplayFact]
    public void RoundedPanelsAndRadialFillsKeepTheirShapeAtTheirCorners()
    {
        Image panel = null!, ring = null!, square = null!;
        SceneManager.Register("UIShapes", _ =>
        {
            var cam = new GameObject("Cam").AddComponent<Camera>();
            cam.BackgroundColor = Color.Black;
            var canvas = UIFactory.CreateCanvas();
            canvas.ReferenceResolution = new Vector2(540f, 960f);
            panel = UIFactory.CreateImage(canvas.Transform, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0f, 250f), new Vector2(300f, 200f), Color.Red);
            panel.SetRounded(60f);
            // A quarter of a disc from the top, clockwise: the top-right quarter.
            ring = UIFactory.CreateImage(canvas.Transform, "Ring", new Vector2(0.5f, 0.5f), new Vector2(0f, -150f), new Vector2(240f, 240f), Color.Green,
                UIContext.Current.Sprites.Disc);
            ring.Type = ImageType.Filled;
            ring.FillMethod = FillMethod.Radial360;
            ring.FillOrigin = 2;
            ring.FillAmount = 0.25f;
            // Drawn right after the fill: its texture must not be lost to the fill's draw mode.
            square = UIFactory.CreateImage(canvas.Transform, "Dot", new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(80f, 80f), Color.Blue,
                UIContext.Current.Sprites.Disc);
        });
        var path = Path.Combine(Path.GetTempPath(), $"mirvane-ui-shapes-{Guid.NewGuid():N}.png");
        Rect p, r, d;
        using (var host = new RaylibHost(540, 960))
        {
            host.LoadScene("UIShapes");
            host.Run(3, path);
            p = panel.GetComponent<RectTransform>()!.ScreenRect;
            r = ring.GetComponent<RectTransform>()!.ScreenRect;
            d = square.GetComponent<RectTransform>()!.ScreenRect;
        }
        try
        {
            var shot = Texture2D.FromFile(path)!;
            Color At(float x, float y) => shot.GetPixel((int)x, (int)y);
            // Panel: the corner is cut round, the edges and the middle are filled.
            Assert.True(At(p.x + 6f, p.y + 6f).r < 0.1f, $"panel corner {At(p.x + 6f, p.y + 6f)}");
            Assert.True(At(p.x + 4f, p.Center.Y).r > 0.9f, $"panel left edge {At(p.x + 4f, p.Center.Y)}");
            Assert.True(At(p.Center.X, p.y + 3f).r > 0.9f, "panel top edge");
            Assert.True(At(p.Center.X, p.Center.Y).r > 0.9f, "panel middle");
            // Ring: only the top-right quarter, and round (its square corner stays dark).
            Assert.True(At(r.Center.X + 40f, r.Center.Y - 40f).g > 0.9f, "top-right quarter filled");
            Assert.True(At(r.Center.X - 40f, r.Center.Y - 40f).g < 0.1f, "top-left quarter empty");
            Assert.True(At(r.Center.X + 40f, r.Center.Y + 40f).g < 0.1f, "bottom-right quarter empty");
            Assert.True(At(r.xMax - 6f, r.y + 6f).g < 0.1f, $"the quarter's outer corner is outside the disc: {At(r.xMax - 6f, r.y + 6f)}");
            // The disc drawn after it is round too.
            Assert.True(At(d.x + 4f, d.y + 4f).b < 0.1f, $"dot corner {At(d.x + 4f, d.y + 4f)}");
            Assert.True(At(d.Center.X, d.Center.Y).b > 0.9f, "dot middle");
        }
        finally
        {
            File.Delete(path);
        }
    }
}
