using System.Collections;
using Mirvane.Engine;

namespace Mirvane.Game;

/// <summary>The diamond pickup, moved from tile to tile by the spawner.</summary>
public sealed class Diamond : Behaviour
{
    public ParticleSystem? effect;
    /// <summary>Renderer of the gem.</summary>
    public MeshRenderer? mesh;
    public bool x2;
    public bool isGood;

    protected override void OnTriggerEnter(Collider other)
    {
        var ball = Character.b;
        if (!ball.IsAlive() || other.GameObject != ball!.GameObject) return;
        isGood = true;
        var gc = GameController.controller;
        if (gc.IsAlive()) gc!.diamond += 1;
        LevelHooks.PlaySound("coins");
        Log.Info("Yo");
        StartCoroutine(Burst());
    }

    IEnumerator Burst()
    {
        if (mesh != null) mesh.Enabled = false;
        if (effect.IsAlive()) effect!.Play();
        yield return new WaitForSeconds(0.6f);
        if (mesh != null) mesh.Enabled = true;
        // The spawner moves the pickup's holder; when the pickup is the spawner's object itself,
        // its parent is a tile and must stay.
        var sp = Spawner.Intance;
        var parent = Transform.Parent;
        bool selfIsHolder = parent == null || (sp.IsAlive() && sp!.diamond == GameObject);
        (selfIsHolder ? GameObject : parent!.GameObject).SetActive(false);
    }

    protected override void Update()
    {
        var gc = GameController.controller;
        if (!gc.IsAlive()) return;
        float y = Transform.Position.Y;
        float rest = gc!.ballPosition.Y;
        if (y < rest && !isGood)
        {
            isGood = true;
            LevelHooks.Hud()?.StreakGoodForSeven();
        }
        else if (y > rest) isGood = false;
    }
}
