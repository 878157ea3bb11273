/*
 * Replays the particle effect of the tile's colour when the ball enters the trigger in a live run,
 * and hands the tile's colour index to the spawner. While the state is DIE, Update keeps the
 * particles hidden.
 */
using Mirvane.Engine;

namespace Mirvane.Game.Level;

/// <summary>The centre marker of a tile: lights the tile's colour particle when the ball crosses it.</summary>
internal sealed class TileCentreMarker : LevelBehaviour
{
    public TileColorIndex? colorIndex;
    /// <summary>One particle system per background colour.</summary>
    public List<ParticleSystem> listParticle = new();

    protected override void Start()
    {
        colorIndex ??= GetComponentInParent<TileColorIndex>();
        HideAll();
    }

    protected override void Update()
    {
        if (Run.Controller.State == RunState.DIE) HideAll();
    }

    void HideAll()
    {
        for (int i = 0; i < listParticle.Count; i++)
            if (listParticle[i].IsAlive()) listParticle[i].GameObject.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        int index = colorIndex.IsAlive() ? colorIndex!.index : 0;
        var gc = Run.Controller;
        var ball = Run.Ball;
        bool isBall = ball.IsAlive() && other.GameObject == ball!.GameObject;
        if (isBall && gc.State == RunState.LIVE && index >= 0 && index < listParticle.Count && listParticle[index].IsAlive())
        {
            var go = listParticle[index].GameObject;
            // Switching the object off first makes OnEnable run again even if it is still on from
            // an earlier crossing, so the effect starts afresh.
            go.SetActive(false);
            go.SetActive(true);
        }
        Run.Spawner.NoteCentreColour(index);
    }
}
