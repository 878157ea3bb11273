using System.Numerics;
using Mirvane.Game.Level;

namespace Mirvane.Game.Scenes;

/// <summary>Keeps an effect on the playing ball.</summary>
internal sealed class StickToBall : LevelBehaviour
{
    public Vector3 offset;

    protected override void LateUpdate() => Transform.Position = Run.Ball.Transform.Position + offset;
}
