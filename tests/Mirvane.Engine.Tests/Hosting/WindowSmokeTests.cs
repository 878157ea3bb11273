using Mirvane.Tests;
using System.Numerics;
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.Hosting;

/// <summary>Opens the real window (when a display is there) and checks what it drew.</summary>
[Collection(DeviceCollection.Name)]
public class WindowSmokeTests
{
    [DisplayFact]
    public void RedAtPlusXIsDrawnOnTheRightAndBlueAtMinusXOnTheLeft()
    {
        SceneManager.Register("WindowSmoke", _ =>
        {
            var cam = new GameObject("Cam").AddComponent<Camera>();
            cam.BackgroundColor = Color.Black;
            cam.Transform.Position = new Vector3(0f, 0f, -10f);
            Add(PrimitiveType.Cube, new Vector3(3f, 0f, 0f), Color.Red);
            Add(PrimitiveType.Sphere, new Vector3(-3f, 0f, 0f), Color.Blue);
            Add(PrimitiveType.Cylinder, new Vector3(0f, 4f, 0f), Color.Green);
        });
        var path = Path.Combine(Path.GetTempPath(), $"mirvane-smoke-{Guid.NewGuid():N}.png");
        Vector3 redAt, blueAt, greenAt;
        using (var host = new RaylibHost(270, 480))
        {
            host.LoadScene("WindowSmoke");
            host.Run(3, path);
            Assert.Equal(3, host.FramesRun);
            // Where the projection math says the objects are must be where they were drawn.
            var cam = Camera.Main!;
            redAt = cam.WorldToScreenPoint(new Vector3(3f, 0f, 0f));
            blueAt = cam.WorldToScreenPoint(new Vector3(-3f, 0f, 0f));
            greenAt = cam.WorldToScreenPoint(new Vector3(0f, 4f, 0f));
        }
        Assert.True(redAt.X > blueAt.X, "+x must be right of -x on screen");
        try
        {
            File.Copy(path, Path.Combine(Path.GetTempPath(), "mirvane-smoke-last.png"), true);
            var shot = Texture2D.FromFile(path);
            Assert.NotNull(shot);
            Assert.Equal('r', Dominant(shot!, (int)redAt.X, (int)redAt.Y));
            Assert.Equal('b', Dominant(shot!, (int)blueAt.X, (int)blueAt.Y));
            Assert.Equal('g', Dominant(shot!, (int)greenAt.X, (int)greenAt.Y));
            Assert.Equal('-', Dominant(shot!, shot!.Width / 2, shot.Height - 10));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>A scene component that asks for 60 frames per second when it wakes, as the game's settings do.</summary>
    sealed class AsksForSixty : Behaviour
    {
        protected internal override void Awake() => Time.TargetFrameRate = 60;
    }

    [DisplayFact]
    public void CommandLineFrameCapHoldsOverTheRateAScenesAsksFor()
    {
        // Before: "--fps 0" set the rate once, and the level's settings object set it back to 60.
        SceneManager.Register("AsksForSixty", _ =>
        {
            new GameObject("Cam").AddComponent<Camera>();
            new GameObject("Settings").AddComponent<AsksForSixty>();
        });
        using var host = new RaylibHost(180, 320) { FrameRateCap = 0 };
        host.LoadScene("AsksForSixty");
        Assert.Equal(60, Time.TargetFrameRate);
        host.Run(3);
        Assert.Equal(-1, Time.TargetFrameRate);
        host.FrameRateCap = 30;
        host.Run(1);
        Assert.Equal(30, Time.TargetFrameRate);
    }

    static void Add(PrimitiveType type, Vector3 pos, Color color)
    {
        var go = MeshRenderer.CreatePrimitive(type, type.ToString(), color);
        go.GetComponent<MeshRenderer>()!.SharedMaterial.Unlit = true;
        go.Transform.Position = pos;
        go.Transform.LocalScale = new Vector3(2f);
    }

    /// <summary>Which channel wins in a small patch around (x, y): 'r', 'g', 'b' or '-' for none.</summary>
    static char Dominant(Texture2D t, int x, int y)
    {
        float r = 0, g = 0, b = 0;
        for (int dy = -3; dy <= 3; dy++)
            for (int dx = -3; dx <= 3; dx++)
            {
                var c = t.GetPixel(x + dx, y + dy);
                r += c.r; g += c.g; b += c.b;
            }
        if (r > 20 && r > 2 * g && r > 2 * b) return 'r';
        if (g > 20 && g > 2 * r && g > 2 * b) return 'g';
        if (b > 20 && b > 2 * r && b > 2 * g) return 'b';
        return '-';
    }
}
