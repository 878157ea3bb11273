using Mirvane.Engine;

namespace Mirvane.Game.Level;

/// <summary>The centre marker of a tile: lights the tile's colour particle when the ball crosses it.</summary>
internal sealed class TileCentreMarker : Behaviour
{
    public TileColorIndex? TileColorIndex;
    /// <summary>One particle system per background colour.</summary>
    public List<ParticleSystem> listParticle = new();

    protected override void Start()
    {
        TileColorIndex ??= GetComponentInParent<TileColorIndex>();
        HideAll();
    }

    protected override void Update()
    {
        var gc = RunController.controller;
        if (gc.IsAlive() && gc!.game == RunState.DIE) HideAll();
    }

    void HideAll()
    {
        for (int i = 0; i < listParticle.Count; i++)
            if (listParticle[i].IsAlive()) listParticle[i].GameObject.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        int index = TileColorIndex.IsAlive() ? TileColorIndex!.index : 0;
        var gc = RunController.controller;
        var ball = Ball.b;
        bool isBall = ball.IsAlive() && other.GameObject == ball!.GameObject;
        if (isBall && gc.IsAlive() && gc!.game == RunState.LIVE && index >= 0 && index < listParticle.Count && listParticle[index].IsAlive())
        {
            var go = listParticle[index].GameObject;
            go.SetActive(false);
            go.SetActive(true);
        }
        var sp = TileSpawner.Intance;
        if (sp.IsAlive()) sp!.currentColorBlockBg = index;
    }
}
