/*
 * Flashes one particle object, picked by the parent's colour index, when the ball crosses a tile's
 * centre in a LIVE game, and hands that index to the spawner. The particle objects are hidden at
 * start and again on each frame spent in DIE.
 */
using Mirvane.Engine;

namespace Mirvane.Game;

/// <summary>The centre marker of a tile: lights the tile's colour particle when the ball crosses it.</summary>
public sealed class CheckCenter : Behaviour
{
    public indexColor? indexColor;
    /// <summary>One particle system per background colour.</summary>
    public List<ParticleSystem> listParticle = new();

    protected override void Start()
    {
        indexColor ??= GetComponentInParent<indexColor>();
        HideAll();
    }

    protected override void Update()
    {
        var gc = GameController.controller;
        if (gc.IsAlive() && gc!.game == GameStatus.DIE) HideAll();
    }

    void HideAll()
    {
        for (int i = 0; i < listParticle.Count; i++)
            if (listParticle[i].IsAlive()) listParticle[i].GameObject.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        int index = indexColor.IsAlive() ? indexColor!.index : 0;
        var gc = GameController.controller;
        var ball = Character.b;
        bool isBall = ball.IsAlive() && other.GameObject == ball!.GameObject;
        if (isBall && gc.IsAlive() && gc!.game == GameStatus.LIVE && index >= 0 && index < listParticle.Count && listParticle[index].IsAlive())
        {
            var go = listParticle[index].GameObject;
            // An object still active from an earlier crossing must go off first, or switching it
            // on would change nothing.
            go.SetActive(false);
            go.SetActive(true);
        }
        // This sits outside the ball check, so any entering collider sets the spawner's index, 0
        // when no indexColor was found.
        var sp = Spawner.Intance;
        if (sp.IsAlive()) sp!.currentColorBlockBg = index;
    }
}
