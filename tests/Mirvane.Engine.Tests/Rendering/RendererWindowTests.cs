using Mirvane.Tests;
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Engine.Tests.Hosting;
using Xunit;

namespace Mirvane.Engine.Tests.Rendering;

/// <summary>Draws small scenes in the real window and reads the pixels back.</summary>
[Collection(DeviceCollection.Name)]
public class RendererWindowTests
{
    /// <summary>
    /// A red background picture, an opaque green cube in the middle, a half-transparent blue
    /// quad over the background at the top and a cube behind the camera.
    /// </summary>
    static void Build(bool seeThroughTexture)
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        var bgTex = new Texture2D(4, 4);
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) bgTex.SetPixel(x, y, Color.Red);
        new GameObject("Bg").AddComponent<BackgroundImage>().Texture = bgTex;

        var cube = MeshRenderer.CreatePrimitive(PrimitiveType.Cube, "Cube", Color.Green);
        cube.Transform.LocalScale = new Vector3(3f);
        var m = cube.GetComponent<MeshRenderer>()!.SharedMaterial;
        m.Unlit = true;
        if (seeThroughTexture)
        {
            // Full alpha except one corner texel: in the middle the four texels mix to alpha 0.875,
            // so an eighth of the red picture must show through (it has to be drawn first).
            var t = new Texture2D(2, 2);
            for (int y = 0; y < 2; y++) for (int x = 0; x < 2; x++) t.SetPixel(x, y, Color.White);
            t.SetPixel(0, 0, new Color(1f, 1f, 1f, 0.5f));
            m.MainTexture = t;
        }

        var quad = MeshRenderer.CreatePrimitive(PrimitiveType.Quad, "Glass", new Color(0f, 0f, 1f, 0.5f));
        quad.GetComponent<MeshRenderer>()!.SharedMaterial.Unlit = true;
        quad.Transform.Position = new Vector3(0f, 4f, 0f);
        quad.Transform.LocalScale = new Vector3(3f, 1.5f, 1f);

        var behind = MeshRenderer.CreatePrimitive(PrimitiveType.Cube, "Behind", Color.White);
        behind.Transform.Position = new Vector3(0f, 0f, -20f);
    }

    [DisplayFact]
    public void BackgroundFillsOnlyWhatOpaqueMeshesLeaveAndMeshesBehindTheCameraAreSkipped()
    {
        foreach (bool seeThrough in new[] { false, true })
        {
            SceneManager.Register("RendererOrder", _ => Build(seeThrough));
            var path = Path.Combine(Path.GetTempPath(), $"mirvane-order-{Guid.NewGuid():N}.png");
            Vector3 cubeAt, glassAt;
            int drawn, culled;
            using (var host = new RaylibHost(270, 480))
            {
                host.LoadScene("RendererOrder");
                host.Run(2, path);
                drawn = RenderStats.MeshesDrawn;
                culled = RenderStats.MeshesCulled;
                var cam = Camera.Main!;
                cubeAt = cam.WorldToScreenPoint(Vector3.Zero);
                glassAt = cam.WorldToScreenPoint(new Vector3(0f, 4f, 0f));
            }
            try
            {
                Assert.Equal(2, drawn);
                Assert.Equal(1, culled);
                var shot = Texture2D.FromFile(path)!;
                var cube = shot.GetPixel((int)cubeAt.X, (int)cubeAt.Y);
                if (seeThrough) Assert.True(cube.g > 0.8f && cube.r > 0.08f && cube.r < 0.2f, $"cube pixel {cube} over a see-through texture");
                else Assert.True(cube.g > 0.9f && cube.r < 0.05f, $"cube pixel {cube}");
                var bg = shot.GetPixel(10, shot.Height - 10);
                Assert.True(bg.r > 0.9f && bg.g < 0.1f && bg.b < 0.1f, $"background pixel {bg}");
                // Half blue over the red picture: the glass blends with the background drawn before it.
                var glass = shot.GetPixel((int)glassAt.X, (int)glassAt.Y);
                Assert.InRange(glass.r, 0.4f, 0.6f);
                Assert.InRange(glass.b, 0.4f, 0.6f);
            }
            finally
            {
                File.Delete(path);
            }
        }
    }
    [DisplayFact]
    public void TintedSpriteWithSeeThroughCornersShowsWhatIsBehindThem()
    {
        // Before: an alpha-1 tint put the sprite in the opaque pass, drawn before the (farther)
        // wall, so its transparent corners kept the wall out and showed the red background instead.
        SceneManager.Register("SpriteCorners", _ =>
        {
            var cam = new GameObject("Cam").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0f, 0f, -10f);
            var bgTex = new Texture2D(2, 2);
            for (int y = 0; y < 2; y++) for (int x = 0; x < 2; x++) bgTex.SetPixel(x, y, Color.Red);
            new GameObject("Bg").AddComponent<BackgroundImage>().Texture = bgTex;
            var wall = MeshRenderer.CreatePrimitive(PrimitiveType.Cube, "Wall", Color.Green);
            wall.GetComponent<MeshRenderer>()!.SharedMaterial.Unlit = true;
            wall.Transform.Position = new Vector3(0f, 0f, 5f);
            wall.Transform.LocalScale = new Vector3(20f, 20f, 1f);
            var picture = new Texture2D(8, 8);
            for (int y = 2; y < 6; y++) for (int x = 2; x < 6; x++) picture.SetPixel(x, y, Color.White);
            var sprite = MeshRenderer.CreatePrimitive(PrimitiveType.Quad, "Sprite");
            sprite.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(new Color(0f, 0f, 1f, 0.5f)) { MainTexture = picture, Unlit = true };
            sprite.GetComponent<MeshRenderer>()!.Material.Color = Color.Blue;
            sprite.Transform.LocalScale = new Vector3(4f, 4f, 1f);
        });
        var path = Path.Combine(Path.GetTempPath(), $"mirvane-sprite-{Guid.NewGuid():N}.png");
        Vector3 corner, centre;
        using (var host = new RaylibHost(270, 480))
        {
            host.LoadScene("SpriteCorners");
            host.Run(2, path);
            var cam = Camera.Main!;
            corner = cam.WorldToScreenPoint(new Vector3(1.7f, 1.7f, 0f));
            centre = cam.WorldToScreenPoint(Vector3.Zero);
        }
        try
        {
            var shot = Texture2D.FromFile(path)!;
            var c = shot.GetPixel((int)corner.X, (int)corner.Y);
            Assert.True(c.g > 0.9f && c.r < 0.1f && c.b < 0.1f, $"sprite corner {c} must show the green wall");
            var m = shot.GetPixel((int)centre.X, (int)centre.Y);
            Assert.True(m.b > 0.9f && m.g < 0.1f, $"sprite centre {m} must be the blue tint");
        }
        finally
        {
            File.Delete(path);
        }
    }
}
