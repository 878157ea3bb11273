using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Level;

/// <summary>
/// The trigger behind the ball: scenery, ground parts and tiles that leave it are moved ahead,
/// so a few objects make an endless path.
/// </summary>
internal sealed class PathRecycler : Behaviour
{
    protected override void OnTriggerExit(Collider other) => HandleExit(other);

    internal void HandleExit(Collider other)
    {
        var gc = RunController.controller;
        if (!gc.IsAlive() || gc!.game != RunState.LIVE) return;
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
                var sp = TileSpawner.Intance;
                int parts = sp.IsAlive() ? sp!.groundParts.Count : 1;
                var t = go.Transform;
                t.LocalPosition += new Vector3(0f, 0f, TileSpawner.groundPathLength * (parts - 1));
                break;
            }
            case "Block":
            {
                var sp = TileSpawner.Intance;
                var parent = go.Transform.Parent;
                if (sp.IsAlive() && parent != null) sp!.HitByColector(parent.GameObject.Name);
                break;
            }
        }
    }
}
