using System.Numerics;

namespace Mirvane.Engine.Rendering;

/// <summary>Bounding spheres of the primitive meshes, in the object's space (mesh offsets applied).</summary>
internal static class PrimitiveBounds
{
    /// <summary>Radius around the object's origin that holds the whole primitive at scale 1.</summary>
    public static float Radius(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => 0.8660254f,      // half the diagonal of a unit cube
        PrimitiveType.Sphere => 0.5f,
        PrimitiveType.Plane => 7.0710678f,     // 10 × 10, flat
        PrimitiveType.Cylinder => 1.118034f,   // radius 0.5, half height 1
        PrimitiveType.Cone => 0.7071068f,      // radius 0.5, half height 0.5
        PrimitiveType.Quad => 0.7071068f,
        _ => 1f,
    };

    /// <summary>World-space sphere of a primitive drawn with the object's world matrix.</summary>
    public static void WorldSphere(PrimitiveType type, in Matrix4x4 localToWorld, out Vector3 center, out float radius)
    {
        center = localToWorld.Translation;
        // The longest axis of the (possibly rotated) scale bounds every direction.
        float sx = new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13).LengthSquared();
        float sy = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23).LengthSquared();
        float sz = new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33).LengthSquared();
        radius = Radius(type) * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }
}

/// <summary>
/// The volume a camera sees (perspective or orthographic), for skipping meshes that cannot
/// reach the screen. Tests are conservative: a sphere touching the volume counts as seen.
/// </summary>
internal readonly struct ViewFrustum
{
    readonly Matrix4x4 worldToCamera;
    readonly float near, far, halfW, halfH;
    readonly bool ortho;
    // Side planes of a perspective view: x ≤ z·tanX, normalised by 1/√(1 + tan²).
    readonly float invLenX, invLenY;

    public ViewFrustum(Matrix4x4 worldToCamera, bool orthographic, float fieldOfView, float orthographicSize,
        float nearClip, float farClip, float aspect)
    {
        this.worldToCamera = worldToCamera;
        ortho = orthographic;
        near = nearClip;
        far = farClip;
        if (orthographic)
        {
            halfH = orthographicSize;
            halfW = orthographicSize * aspect;
        }
        else
        {
            halfH = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
            halfW = halfH * aspect;
        }
        invLenX = 1f / MathF.Sqrt(1f + halfW * halfW);
        invLenY = 1f / MathF.Sqrt(1f + halfH * halfH);
    }

    public static ViewFrustum Of(Camera cam, float aspect)
        => new(cam.WorldToCameraMatrix, cam.Orthographic, cam.FieldOfView, cam.OrthographicSize, cam.NearClip, cam.FarClip, aspect);

    /// <summary>False only when the sphere lies wholly outside the view.</summary>
    public bool Intersects(Vector3 worldCenter, float radius)
    {
        var c = Vector3.Transform(worldCenter, worldToCamera);
        if (c.Z + radius < near || c.Z - radius > far) return false;
        if (ortho)
            return MathF.Abs(c.X) - radius <= halfW && MathF.Abs(c.Y) - radius <= halfH;
        if ((MathF.Abs(c.X) - c.Z * halfW) * invLenX > radius) return false;
        if ((MathF.Abs(c.Y) - c.Z * halfH) * invLenY > radius) return false;
        return true;
    }

    /// <summary>Distance along the view axis (for draw order).</summary>
    public float Depth(Vector3 worldPoint) => Vector3.Transform(worldPoint, worldToCamera).Z;
}
