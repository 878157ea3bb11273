using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Level;

/// <summary>
/// The trigger behind the ball: scenery and ground parts that leave it are moved ahead, so a few
/// objects make an endless path. Tiles are laid again at the landings instead
/// (<see cref="TileSpawner.RecycleBehind"/>), where the frame rate cannot move the moment.
/// </summary>
internal sealed class PathRecycler : LevelBehaviour
{
    protected override void OnTriggerExit(Collider other) => HandleExit(other);

    internal void HandleExit(Collider other)
    {
        if (Run.Controller.State != RunState.LIVE) return;
        var go = other.GameObject;
        switch (go.Tag)
        {
            case "Tree":
            {
                var t = go.Transform;
                t.Position += new Vector3(0f, 0f, 120f);
                break;
            }
            case "Ground":
            {
                int parts = Run.Spawner.groundParts.Count;
                var t = go.Transform;
                t.LocalPosition += new Vector3(0f, 0f, TileSpawner.groundPathLength * (parts - 1));
                break;
            }
        }
    }
}
