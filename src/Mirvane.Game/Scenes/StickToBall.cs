using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game;

/// <summary>Keeps an effect on the playing ball (the ball is created at wake, after the scene is built).</summary>
public sealed class StickToBall : Behaviour
{
    public Vector3 offset;

    protected override void LateUpdate()
    {
        var ball = Character.b;
        if (ball.IsAlive()) Transform.Position = ball!.Transform.Position + offset;
    }
}
