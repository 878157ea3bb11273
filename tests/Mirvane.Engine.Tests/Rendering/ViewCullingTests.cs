/*
 * Checks the geometry that decides which meshes are drawn and in what order. Frustum builds the
 * test camera's view volume, and the Spheres table and two further tests probe it with bounding
 * spheres, where reaching in partly counts as seen. Extremes feeds the check that a primitive's
 * world sphere encloses it under an uneven scale. The remaining tests cover the two draw-order
 * comparisons and the rule for calling pixel data opaque.
 */
using System.Numerics;
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.Rendering;

public class ViewCullingTests
{
    // A camera at the origin looking down +z, 60° vertical field, 9:16 portrait, clip 0.3..100.
    static ViewFrustum Frustum(bool ortho = false, Quaternion? rotation = null, Vector3? position = null)
    {
        // Row-vector order: the rotation applies first, then the move, so the camera turns about
        // its own position. The inverse takes world points into camera space, which is what
        // ViewFrustum is given.
        var world = Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(position ?? Vector3.Zero);
        Matrix4x4.Invert(world, out var toCamera);
        return new ViewFrustum(toCamera, ortho, 60f, 5f, 0.3f, 100f, 9f / 16f);
    }

    /// <summary>
    /// Near and far cases by numbers: centre -1 with radius 1.5 reaches z 0.5, past the near plane
    /// at 0.3. Centre 100.4 with radius 0.5 starts at 99.9 and is seen, while 101 starts at 100.5
    /// and is not.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool> Spheres => new()
    {
        { "ahead", new Vector3(0, 0, 10), 0.5f, true },
        { "behind the camera", new Vector3(0, 0, -10), 0.5f, false },
        { "just behind, big enough to reach past the near plane", new Vector3(0, 0, -1), 1.5f, true },
        { "beyond the far plane", new Vector3(0, 0, 101), 0.5f, false },
        { "straddling the far plane", new Vector3(0, 0, 100.4f), 0.5f, true },
        // At depth 10 the view is ±tan30°·10 = ±5.77 high and ±3.25 wide.
        { "far to the right", new Vector3(8, 0, 10), 1f, false },
        { "edge of the right side, poking in", new Vector3(4f, 0, 10), 1f, true },
        { "above the top", new Vector3(0, 8, 10), 1f, false },
        { "below, touching the bottom edge", new Vector3(0, -6.5f, 10), 1f, true },
        { "inside near the corner", new Vector3(3f, 5.5f, 10), 0.1f, true },
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void PerspectiveViewKeepsOnlySpheresThatReachIt(string what, Vector3 centre, float radius, bool seen)
        => Assert.True(Frustum().Intersects(centre, radius) == seen, what);

    [Fact]
    public void TurnedAndMovedCameraCullsInItsOwnSpace()
    {
        // Looking back down −z from z = 20: the origin is ahead, z = 30 is behind.
        var f = Frustum(rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), position: new Vector3(0, 0, 20));
        Assert.True(f.Intersects(Vector3.Zero, 0.5f));
        Assert.False(f.Intersects(new Vector3(0, 0, 30), 0.5f));
        // Depth is measured along the camera's own view direction, so it is positive here although
        // the camera looks down −z.
        Assert.Equal(20f, f.Depth(Vector3.Zero), 4);
    }

    [Fact]
    public void OrthographicSidesDoNotWidenWithDepth()
    {
        var f = Frustum(ortho: true);
        // Half height 5, half width 5·9/16 = 2.81 at every depth.
        Assert.True(f.Intersects(new Vector3(0, 4.5f, 90), 0.1f));
        // A perspective view would be about 52 high on each side of its axis at depth 90 and would
        // keep this sphere; here its lowest point, 5.5, is already past 5.
        Assert.False(f.Intersects(new Vector3(0, 6f, 90), 0.5f));
        Assert.False(f.Intersects(new Vector3(3.5f, 0, 1), 0.5f));
        Assert.False(f.Intersects(new Vector3(0, 0, -2), 0.5f));
    }

    public static TheoryData<PrimitiveType, Vector3[]> Extremes => new()
    {
        // Points of each primitive (object space, offsets applied) that lie farthest out.
        { PrimitiveType.Cube, new[] { new Vector3(0.5f, 0.5f, 0.5f), new Vector3(-0.5f, 0.5f, -0.5f) } },
        { PrimitiveType.Sphere, new[] { new Vector3(0.5f, 0, 0), new Vector3(0, -0.5f, 0) } },
        { PrimitiveType.Plane, new[] { new Vector3(5, 0, 5), new Vector3(-5, 0, 5) } },
        { PrimitiveType.Cylinder, new[] { new Vector3(0.5f, 1f, 0), new Vector3(0, -1f, -0.5f) } },
        { PrimitiveType.Cone, new[] { new Vector3(0.5f, -0.5f, 0), new Vector3(0, 0.5f, 0) } },
        { PrimitiveType.Quad, new[] { new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, -0.5f, 0) } },
    };

    [Theory]
    [MemberData(nameof(Extremes))]
    public void WorldSphereHoldsTheScaledRotatedPrimitive(PrimitiveType type, Vector3[] points)
    {
        // Scale comes first, then rotation, then the move. The uneven scale catches a radius taken
        // from the wrong axis: the plane's corner (5, 0, 5) becomes (10, 0, 12), 15.6 from the
        // centre.
        var model = Matrix4x4.CreateScale(2f, 0.35f, 2.4f)
            * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, -0.4f)
            * Matrix4x4.CreateTranslation(3f, -1f, 12f);
        PrimitiveBounds.WorldSphere(type, model, out var centre, out float radius);
        // The move alone sets the centre, so the sphere must be centred on the primitive's own
        // origin.
        Assert.Equal(new Vector3(3f, -1f, 12f), centre);
        foreach (var p in points)
            Assert.True(Vector3.Distance(Vector3.Transform(p, model), centre) <= radius + 1e-4f, $"{type} point {p} outside");
    }

    [Fact]
    public void EqualDepthsKeepSceneOrderBothWays()
    {
        var items = new List<WorldRenderer.DrawItem>();
        float[] depths = { 5f, 1f, 5f, 9f, 5f, 1f };
        // The comparisons may use only depth and index, as the item's first argument is null.
        for (int i = 0; i < depths.Length; i++) items.Add(new WorldRenderer.DrawItem(null!, depths[i], i));
        // Enough items for the sort to leave insertion sort behind.
        for (int i = depths.Length; i < 40; i++) items.Add(new WorldRenderer.DrawItem(null!, 5f, i));

        // List.Sort does not keep equal items in order, so the comparison itself must break ties
        // by Index. Depth 1 gives 1 and 5, then depth 5 starts with 0, 2, 4, and the single depth
        // 9 item, 3, comes last.
        items.Sort(WorldRenderer.nearFirst);
        Assert.Equal(new[] { 1, 5, 0, 2, 4 }, items.Take(5).Select(d => d.Index));
        Assert.Equal(3, items[^1].Index);
        Assert.True(items.Where(d => d.Depth == 5f).Select(d => d.Index).SequenceEqual(items.Where(d => d.Depth == 5f).Select(d => d.Index).Order()));

        items.Sort(WorldRenderer.farFirst);
        Assert.Equal(3, items[0].Index);
        // Far first reverses the depths but not the ties: the nearest pair still ends as 1, 5 and
        // not 5, 1.
        Assert.Equal(new[] { 1, 5 }, items.TakeLast(2).Select(d => d.Index));
        Assert.True(items.Where(d => d.Depth == 5f).Select(d => d.Index).SequenceEqual(items.Where(d => d.Depth == 5f).Select(d => d.Index).Order()));
    }

    /// <summary>
    /// Alpha is every fourth byte. One 254 is enough to fail, and the white pixel with alpha 0
    /// shows that colour bytes do not count.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 255, 9, 9, 9, 255 }, true)]
    [InlineData(new byte[] { 1, 2, 3, 255, 9, 9, 9, 254 }, false)]
    [InlineData(new byte[] { 255, 255, 255, 0 }, false)]
    public void OpaqueMeansEveryAlphaIsFull(byte[] rgba, bool opaque) => Assert.Equal(opaque, Texture2D.AllOpaque(rgba));
}
