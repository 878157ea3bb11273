using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Level;

namespace Mirvane.Game.Scenes;

/// <summary>Keeps an effect on the playing ball (the ball is created at wake, after the scene is built).</summary>
internal sealed class StickToBall : Behaviour
{
    public Vector3 offset;

    protected override void LateUpdate()
    {
        var ball = Ball.b;
        if (ball.IsAlive()) Transform.Position = ball!.Transform.Position + offset;
    }
}
