/*
 * Builds one shared mesh per primitive type on first request and hands it out with a matrix that
 * brings it to the engine's centring and facing. Get rebuilds the set whenever the GPU generation
 * has changed, so callers should ask again for each use instead of keeping a mesh.
 */
using System.Numerics;
using Raylib_cs;

namespace Mirvane.Engine.Rendering;

/// <summary>
/// GPU meshes of the primitives, sized like the usual engine primitives: cube 1, sphere
/// diameter 1, plane 10×10 facing up, cylinder diameter 1 height 2 (centred), cone diameter 1
/// height 1 (centred), quad 1×1 facing −z.
/// </summary>
internal static class PrimitiveMeshes
{
    static Mesh[]? meshes;
    static Matrix4x4[]? offsets;
    static int generation = -1;

    public static void Get(PrimitiveType type, out Mesh mesh, out Matrix4x4 offset)
    {
        if (meshes == null || generation != GpuTextures.Generation) Build();
        mesh = meshes![(int)type];
        offset = offsets![(int)type];
    }

    static void Build()
    {
        generation = GpuTextures.Generation;
        // Indexed by the enum's numeric value, so a new primitive needs a larger size here and a
        // mesh below.
        meshes = new Mesh[6];
        offsets = new Matrix4x4[6];
        meshes[(int)PrimitiveType.Cube] = Raylib.GenMeshCube(1f, 1f, 1f);
        meshes[(int)PrimitiveType.Sphere] = Raylib.GenMeshSphere(0.5f, 32, 48);
        meshes[(int)PrimitiveType.Plane] = Raylib.GenMeshPlane(10f, 10f, 4, 4);
        meshes[(int)PrimitiveType.Cylinder] = Raylib.GenMeshCylinder(0.5f, 2f, 48);
        meshes[(int)PrimitiveType.Cone] = Raylib.GenMeshCone(0.5f, 1f, 48);
        meshes[(int)PrimitiveType.Quad] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        NativeResources.Add(NativeKind.Mesh, meshes.Length);
        for (int i = 0; i < offsets.Length; i++) offsets[i] = Matrix4x4.Identity;
        // Raylib builds cylinders and cones upward from y = 0; moving down by half the height
        // centres them.
        offsets[(int)PrimitiveType.Cylinder] = Matrix4x4.CreateTranslation(0f, -1f, 0f);
        offsets[(int)PrimitiveType.Cone] = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
        // The generated plane faces +Y; this quarter turn points it to −Z.
        offsets[(int)PrimitiveType.Quad] = Matrix4x4.CreateRotationX(-MathF.PI / 2f);
    }
}
