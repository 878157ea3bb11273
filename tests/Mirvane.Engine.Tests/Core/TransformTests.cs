/*
 * Checks the arithmetic between local and world poses, the effects of reparenting, lookup by path
 * and the order of siblings. Objects are built straight into the world of a headless host that is
 * not stepped here, so each result must be right as soon as a property is set. Positions are
 * compared through Near, which allows a small distance because rotation and scale bring rounding
 * errors.
 */
using System.Numerics;
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Needed for its construction alone, which gives the objects below a current world.
    /// </summary>
    readonly HeadlessHost host = new();

    /// <summary>
    /// Measures one distance instead of three separate components, and names both vectors when it
    /// fails.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPositionFollowsParentTranslationRotationAndScale()
    {
        var parent = new GameObject("P");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = MathUtil.FromEuler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("C");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // 90° about y turns +z into +x; scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        // The child's world position was just read, so moving the parent now would expose a stale
        // cached value: (0,5,0) plus the offset (2,0,0) is (2,5,0).
        parent.Transform.LocalPosition = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Transform.Position); // cached world value refreshed
    }

    [Fact]
    public void SettingWorldPositionUnderAParentStoresTheLocalOne()
    {
        var parent = new GameObject("P");
        parent.Transform.Position = new Vector3(1, 2, 3);
        var child = new GameObject("C");
        child.Transform.SetParent(parent.Transform);
        child.Transform.Position = new Vector3(4, 4, 4);
        // The parent has neither rotation nor scale, so the local value is the plain difference:
        // (4,4,4) - (1,2,3) = (3,2,1).
        Near(new Vector3(3, 2, 1), child.Transform.LocalPosition);
        Near(new Vector3(4, 4, 4), child.Transform.Position);
    }

    [Fact]
    public void ReparentingKeepsWorldPoseWhenAsked()
    {
        var a = new GameObject("A");
        a.Transform.Position = new Vector3(5, 0, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = new GameObject("C");
        c.Transform.Position = new Vector3(7, 1, 0);
        c.Transform.SetParent(a.Transform, worldPositionStays: true);
        Near(new Vector3(7, 1, 0), c.Transform.Position);
        // The offset from the parent is (2,1,0); divided by the parent's scale of 2 it becomes
        // (1,0.5,0).
        Near(new Vector3(1, 0.5f, 0), c.Transform.LocalPosition);
        // The world size stays 1 under a parent of scale 2, so the child's local scale must have
        // become 0.5.
        Near(Vector3.One, c.Transform.LossyScale);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 200, 300)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var t = new GameObject("E").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        // Rotations are compared instead of angles, because different Euler triples can describe
        // the same rotation, notably with angles above 180 as in the last case.
        var back = MathUtil.FromEuler(t.LocalEulerAngles);
        // Same rotation (quaternions q and -q are equal rotations).
        Assert.True(MathF.Abs(Quaternion.Dot(back, t.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void FindWalksChildPathsAndSiblingIndexReorders()
    {
        var window = new GameObject("Window");
        for (int i = 0; i < 3; i++)
        {
            var pkg = new GameObject("Package" + i);
            pkg.Transform.SetParent(window.Transform);
            // Each package gets a child with the same name, so the first part of a path has to
            // pick the right one.
            new GameObject("Text").Transform.SetParent(pkg.Transform);
        }
        var text = window.Transform.Find("Package1/Text");
        Assert.NotNull(text);
        Assert.Equal("Package1", text!.Parent!.Name);
        Assert.Null(window.Transform.Find("Package1/Missing"));
        Assert.Null(window.Transform.Find("Package9"));
        // The global lookup takes a path too, starting from the name of a root object.
        Assert.Same(text.GameObject, GameObject.Find("Window/Package1/Text"));

        var p2 = window.Transform.Find("Package2")!;
        p2.SiblingIndex = 0;
        Assert.Equal("Package2", window.Transform.GetChild(0).Name);
        p2.SetAsLastSibling();
        // Three children have indices 0 to 2, so last place is 2 again.
        Assert.Equal(2, p2.SiblingIndex);
    }

    [Fact]
    public void ParentCannotBecomeChildOfItsDescendant()
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        b.Transform.SetParent(a.Transform);
        // Accepting this would close a loop of parents with no root, and a walk up the chain would
        // not end.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}
