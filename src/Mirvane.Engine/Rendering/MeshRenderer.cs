namespace Mirvane.Engine.Rendering;

public enum PrimitiveType { Cube, Sphere, Plane, Cylinder, Cone, Quad }

/// <summary>
/// Draws a primitive mesh with a material. Reading <see cref="Material"/> gives this renderer
/// its own copy (so one tile can darken alone); <see cref="SharedMaterial"/> is the shared one.
/// </summary>
public sealed class MeshRenderer : Component
{
    Material shared = new();
    Material? own;

    public PrimitiveType Mesh { get; set; } = PrimitiveType.Cube;
    public bool Enabled { get; set; } = true;
    public bool CastShadows { get; set; } = true;

    public Material SharedMaterial
    {
        get => own ?? shared;
        set { shared = value; own = null; }
    }

    public Material Material
    {
        get => own ??= shared.Clone();
        set => own = value;
    }

    /// <summary>The material that draws (no copy made).</summary>
    public Material EffectiveMaterial => own ?? shared;

    protected internal override void OnCloned(Component original)
    {
        // A copy looks like its original but gets its own material only when it asks for one.
        var o = (MeshRenderer)original;
        shared = o.own ?? o.shared;
        own = null;
    }

    /// <summary>Creates an object drawing the given primitive.</summary>
    public static GameObject CreatePrimitive(PrimitiveType type, string? name = null, Color? color = null)
    {
        var go = new GameObject(name ?? type.ToString());
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = type;
        if (color is { } c) r.SharedMaterial = new Material(c);
        return go;
    }
}
