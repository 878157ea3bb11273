using System.Numerics;

namespace Mirvane.Engine.Physics;

/// <summary>
/// A shape that takes part in contacts. A pair reports only when at least one side has a
/// <see cref="Rigidbody"/> (on the same object or a parent); it is a trigger pair when either
/// side is a trigger. Inactive objects and disabled colliders take no part.
/// </summary>
public abstract class Collider : Component
{
    internal int id = -1;

    public bool IsTrigger { get; set; }

    /// <summary>A disabled collider has no contacts (existing ones end without callbacks).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The body that moves this collider: on this object or the nearest parent.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>World-aligned bounds of the shape now.</summary>
    public Bounds Bounds
    {
        get
        {
            var s = ComputeShape();
            return new Bounds(s.Center.ToVector3(), (s.AabbHalf * 2).ToVector3());
        }
    }

    internal abstract ShapeState ComputeShape();

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>A box along the object's axes; its size follows the object's world scale.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Size in the object's local space (before scale).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    internal override ShapeState ComputeShape()
    {
        var t = Transform;
        var rot = Quaternion.Normalize(t.Rotation);
        var half = Double3.From(Vector3.Abs(Size * t.LossyScale)) * 0.5;
        bool rotated = MathF.Abs(rot.W) < 1f - 1e-7f;
        Double3 aabb = half;
        if (rotated)
        {
            var m = Matrix4x4.CreateFromQuaternion(rot);
            aabb = new Double3(
                Math.Abs(m.M11) * half.X + Math.Abs(m.M21) * half.Y + Math.Abs(m.M31) * half.Z,
                Math.Abs(m.M12) * half.X + Math.Abs(m.M22) * half.Y + Math.Abs(m.M32) * half.Z,
                Math.Abs(m.M13) * half.X + Math.Abs(m.M23) * half.Y + Math.Abs(m.M33) * half.Z);
        }
        return new ShapeState
        {
            IsSphere = false,
            Center = Double3.From(t.TransformPoint(Center)),
            Half = half,
            Rotation = rotated ? rot : Quaternion.Identity,
            Rotated = rotated,
            AabbHalf = aabb,
        };
    }
}

/// <summary>A sphere; its radius follows the largest axis of the object's world scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    internal override ShapeState ComputeShape()
    {
        var t = Transform;
        double r = Math.Abs(Radius * MaxAbs(t.LossyScale));
        return new ShapeState
        {
            IsSphere = true,
            Center = Double3.From(t.TransformPoint(Center)),
            Radius = r,
            Rotation = Quaternion.Identity,
            AabbHalf = new Double3(r, r, r),
        };
    }
}
