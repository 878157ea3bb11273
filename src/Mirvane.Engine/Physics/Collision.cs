using System.Numerics;

namespace Mirvane.Engine.Physics;

/// <summary>
/// A solid contact as the receiving side sees it: the other collider, the contact point, the
/// normal pointing from the other collider toward the receiver, the velocity of the receiver
/// relative to the other at the moment of contact, and that moment.
/// </summary>
public sealed class Collision
{
    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public Vector3 RelativeVelocity { get; init; }

    /// <summary>Scaled-clock seconds of the contact (the same as Time.Now inside the callback).</summary>
    public double Time { get; init; }

    public Collision(Collider collider, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
    }
}
