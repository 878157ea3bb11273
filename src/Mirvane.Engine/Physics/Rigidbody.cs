using System.Numerics;

namespace Mirvane.Engine.Physics;

/// <summary>
/// Makes an object move under the physics: its velocity and the world gravity (when
/// <see cref="UseGravity"/>) are integrated exactly each step. A kinematic body does not move
/// by itself; code moves its transform and contacts are found by overlap.
/// </summary>
public sealed class Rigidbody : Component
{
    // Velocity and position are kept in double between steps; the float transform is only the view.
    internal double vx, vy, vz;
    internal double px, py, pz;
    internal Vector3 written;
    internal bool tracked;
    internal int slot = -1;

    /// <summary>Units per second (world space).</summary>
    public Vector3 Velocity
    {
        get => new((float)vx, (float)vy, (float)vz);
        set { vx = value.X; vy = value.Y; vz = value.Z; }
    }

    public bool UseGravity { get; set; } = true;

    public bool IsKinematic { get; set; }

    internal Double3 PreciseVelocity
    {
        get => new(vx, vy, vz);
        set { vx = value.X; vy = value.Y; vz = value.Z; }
    }

    /// <summary>World position of the body, in double once the physics has moved it.</summary>
    internal Double3 PrecisePosition => new(px, py, pz);

    /// <summary>Takes the transform's position, keeping the double value of every axis that code did not move.</summary>
    internal Vector3 SyncFromTransform()
    {
        var pos = Transform.Position;
        if (!tracked)
        {
            px = pos.X; py = pos.Y; pz = pos.Z;
            tracked = true;
        }
        else
        {
            if (pos.X != written.X) px = pos.X;
            if (pos.Y != written.Y) py = pos.Y;
            if (pos.Z != written.Z) pz = pos.Z;
        }
        written = pos;
        return pos;
    }

    /// <summary>The double position after taking any move code made to the transform.</summary>
    internal Double3 PrecisePositionNow()
    {
        SyncFromTransform();
        return PrecisePosition;
    }

    internal void MoveTo(Double3 p)
    {
        px = p.X; py = p.Y; pz = p.Z;
        Transform.Position = p.ToVector3();
        written = Transform.Position;
    }
}
