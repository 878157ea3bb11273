using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game;

// Stand-ins for the engine's rigid body and colliders until the physics work lands; they carry
// the values the level reads and sets but simulate nothing. Delete this file when the engine has them.

public sealed class Rigidbody : Component
{
    public Vector3 Velocity { get; set; }
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public Vector3 Center { get; set; }
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
    public Vector3 Center { get; set; }
}
