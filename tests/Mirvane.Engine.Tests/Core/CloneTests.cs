/*
 * Checks what GameObject.Instantiate copies, what it redirects to the copy and what it leaves
 * shared. The tests cover references inside and outside the cloned tree, lifecycle calls on an
 * inactive copy, and materials. Probe components hold the references and write their lifecycle
 * calls to a static journal.
 */
using System.Numerics;
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.Core;

public class CloneTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each one starts with its own host.
    /// </summary>
    readonly HeadlessHost host = new();

    [Fact]
    public void InstantiateCopiesTheTreeAndPointsInternalReferencesAtTheCopy()
    {
        var outside = new GameObject("Outside");
        var root = new GameObject("Tile") { Tag = "Block" };
        var square = new GameObject("Square");
        square.Transform.SetParent(root.Transform);
        square.Transform.LocalPosition = new Vector3(1, 2, 3);
        var inner = square.AddComponent<Probe>();
        var p = root.AddComponent<Probe>();
        p.Other = inner;
        p.Target = outside;
        // The list mixes one target inside the tree with one outside, so redirection has to be
        // decided for each element.
        p.Targets.Add(square);
        p.Targets.Add(outside);

        var copy = GameObject.Instantiate(root);
        var cp = copy.GetComponent<Probe>()!;
        var cSquare = copy.Transform.Find("Square")!;

        Assert.Equal("Block", copy.Tag);
        Assert.Equal(new Vector3(1, 2, 3), cSquare.LocalPosition);
        Assert.Same(cSquare.GameObject.GetComponent<Probe>(), cp.Other); // inside the tree → copy
        Assert.Same(outside, cp.Target); // outside the tree → unchanged
        Assert.Same(cSquare.GameObject, cp.Targets[0]);
        Assert.Same(outside, cp.Targets[1]);
        Assert.NotSame(p.Targets, cp.Targets);
        Assert.NotSame(p.Numbers, cp.Numbers);
        // Writing through the copy and reading the source proves that the two share no storage.
        cp.Numbers[0] = 99;
        Assert.Equal(1, p.Numbers[0]);
    }

    [Fact]
    public void CopyOfAnInactiveObjectStaysAsleepUntilActivated()
    {
        Probe.Journal.Clear();
        var template = new GameObject("Template");
        template.AddComponent<Probe>().Label = "t";
        template.SetActive(false);
        // The template logged its own entries under the same label the copy will carry, so the
        // journal must be emptied again before cloning.
        Probe.Journal.Clear();
        var copy = GameObject.Instantiate(template);
        Assert.DoesNotContain(Probe.Journal, e => e.StartsWith("t."));
        copy.SetActive(true);
        // Exact equality also fixes the order and rules out a repeated Awake.
        Assert.Equal(new[] { "t.Awake", "t.OnEnable" }, Probe.Journal);
    }

    [Fact]
    public void MeshRendererCopiesGetTheirOwnMaterialOnlyWhenTheyAskForIt()
    {
        var tile = MeshRenderer.CreatePrimitive(PrimitiveType.Cube, "Tile", Color.Red);
        var a = GameObject.Instantiate(tile).GetComponent<MeshRenderer>()!;
        var b = GameObject.Instantiate(tile).GetComponent<MeshRenderer>()!;
        // Only a reads Material before the colour changes. If that gave it the shared material, b
        // and the source tile would turn blue as well.
        a.Material.Color = Color.Blue;
        Assert.Equal(Color.Blue, a.EffectiveMaterial.Color);
        Assert.Equal(Color.Red, b.EffectiveMaterial.Color);
        Assert.Equal(Color.Red, tile.GetComponent<MeshRenderer>()!.EffectiveMaterial.Color);
    }
}
