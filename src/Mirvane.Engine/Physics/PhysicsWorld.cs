using System.Numerics;

namespace Mirvane.Engine;

/// <summary>
/// Rigid bodies and colliders of the world, stepped once per fixed step.
/// (Placeholder: bodies, colliders and contacts are filled in by the physics work.)
/// </summary>
public sealed class PhysicsWorld
{
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    internal void ComponentAdded(Component c) { }

    internal void ComponentRemoved(Component c) { }

    internal void Step(float dt) { }
}

/// <summary>World physics settings for game code.</summary>
public static class Physics
{
    public static Vector3 Gravity
    {
        get => World.Current.Physics.Gravity;
        set => World.Current.Physics.Gravity = value;
    }
}

public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}

/// <summary>A solid contact: the other collider and the contact point.</summary>
public sealed class Collision
{
    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Vector3 Point { get; }
    public Vector3 Normal { get; }

    public Collision(Collider collider, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
    }
}
