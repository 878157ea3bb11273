/*
 * Checks the camera's conversions between world, screen and viewport space against hand-computed
 * points and against their own inverses. Tests get their camera from MakeCamera, which resets the
 * static World and fixes the screen at 540×960, so the expected pixels hold only for that size.
 * Screen y grows downward while viewport y grows upward, and z carries the depth ahead of the
 * camera in both.
 */
using System.Numerics;
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.Rendering;

public class CameraProjectionTests
{
    static Camera MakeCamera(Vector3 position, Vector3 euler, bool ortho = false)
    {
        World.Reset();
        Screen.SetSize(540, 960);
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.Orthographic = ortho;
        cam.OrthographicSize = 5f;
        cam.Transform.Position = position;
        cam.Transform.EulerAngles = euler;
        return cam;
    }

    [Fact]
    public void PlusXIsOnTheRightAndPlusYIsUp()
    {
        var cam = MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        // The origin lands at half of 540×960, and z is its distance from a camera at z = -10.
        Assert.Equal(270f, centre.X, 3);
        Assert.Equal(480f, centre.Y, 3);
        Assert.Equal(10f, centre.Z, 3);
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 0));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 0));
        Assert.True(right.X > centre.X);
        Assert.True(up.Y < centre.Y, "screen y grows downward, so a higher point has a smaller y");
    }

    [Fact]
    public void TopEdgeOfTheViewIsAtHalfTheFieldOfView()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // Half of the 60° field at depth 10 reaches tan 30° · 10 = 5.77 up, which must map to y 0,
        // and its mirror to y 960.
        float y = MathF.Tan(30f * Mathf.Deg2Rad) * 10f;
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(0, y, 10)).Y, 2);
        Assert.Equal(960f, cam.WorldToScreenPoint(new Vector3(0, -y, 10)).Y, 2);
    }

    [Theory]
    [InlineData(false, 0f, 0f, 0f)]
    [InlineData(false, 25f, 40f, 0f)]
    [InlineData(true, 10f, -30f, 0f)]
    public void ScreenToWorldInvertsWorldToScreen(bool ortho, float pitch, float yaw, float roll)
    {
        var cam = MakeCamera(new Vector3(1, 4, -7), new Vector3(pitch, yaw, roll), ortho);
        var world = new Vector3(0.5f, 0.25f, 3f);
        var screen = cam.WorldToScreenPoint(world);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} → {screen} → {back}");
        var viewport = cam.WorldToViewportPoint(world);
        Assert.True(Vector3.Distance(world, cam.ViewportToWorldPoint(viewport)) < 1e-3f);
    }

    [Fact]
    public void ViewportOriginIsBottomLeft()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var p = cam.ViewportToWorldPoint(new Vector3(0f, 0f, 10f));
        // The exact corner at depth 10 would be about (-3.25, -5.77); only the signs are checked.
        Assert.True(p.X < 0f && p.Y < 0f);
        Assert.Equal(10f, p.Z, 3);
    }
}
