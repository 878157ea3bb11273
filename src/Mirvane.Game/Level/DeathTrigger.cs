using System.Collections;
using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Level;

/// <summary>The object below the path: a ball that reaches it has missed, and the run ends 2 s later.</summary>
internal sealed class DeathTrigger : Behaviour, IRunListener
{
    protected override void Start()
    {
        var gc = RunController.controller;
        if (gc.IsAlive()) gc!.gameSubcribers?.Add(this);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsBall(other.GameObject)) return;
        var gc = RunController.controller;
        if (!gc.IsAlive() || gc!.game != RunState.LIVE) return;
        LevelHooks.PlaySound("die");
        StartCoroutine(DelayedDeath());
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!IsBall(collision.GameObject)) return;
        var body = collision.GameObject.GetComponent<Rigidbody>();
        if (body != null) body.Velocity = -body.Velocity;
        var gc = RunController.controller;
        if (!gc.IsAlive()) return;
        if (gc!.game == RunState.LIVE)
        {
            LevelHooks.PlaySound("die");
            StartCoroutine(DelayedDeath());
        }
        gc.game = RunState.P_DIE;
    }

    static bool IsBall(GameObject obj)
    {
        var ball = Ball.b;
        return ball.IsAlive() && obj == ball!.GameObject || obj.Tag == "Ball" || obj.Name == "Ball";
    }

    IEnumerator DelayedDeath()
    {
        var gc = RunController.controller;
        if (gc.IsAlive()) gc!.game = RunState.DIE;
        Log.Info("[DeathTrigger] ball missed; run stops in 2 s");
        LevelHooks.Hud()?.SetScoreText(true);
        yield return new WaitForSeconds(2f);
        gc = RunController.controller;
        if (gc.IsAlive()) gc!.GameStop();
        LevelHooks.Hud()?.ClearStreakTexts();
    }

    public void gameStart() { }
    public void gameContinue() { }
    public void gameOver() { }
    public void onGame() { }
    public void offGame() { }
}
