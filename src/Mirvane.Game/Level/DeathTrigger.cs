/*
 * Ends a LIVE run when the ball meets this object, by trigger or by solid contact. Both paths play
 * the sound and start DelayedDeath, which marks the death before its wait and stops the run after
 * it.
 */
using System.Collections;
using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Level;

/// <summary>The object below the path: a ball that reaches it has missed, and the run ends 2 s later.</summary>
internal sealed class DeathTrigger : LevelBehaviour, IRunListener
{
    protected override void Start() => Run.Controller.AddListener(this);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsBall(other.GameObject)) return;
        if (Run.Controller.State != RunState.LIVE) return;
        Run.PlaySound("die");
        StartCoroutine(DelayedDeath());
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!IsBall(collision.GameObject)) return;
        var body = collision.GameObject.GetComponent<Rigidbody>();
        // The bounce happens in any run state and keeps the speed: (0, -5, 2) becomes (0, 5, -2).
        if (body != null) body.Velocity = -body.Velocity;
        var gc = Run.Controller;
        if (gc.State == RunState.LIVE)
        {
            Run.PlaySound("die");
            StartCoroutine(DelayedDeath());
        }
        gc.MarkDying();
    }

    /// <summary>
    /// One match is enough: an object other than the run's own ball counts too if tagged or named
    /// Ball.
    /// </summary>
    bool IsBall(GameObject obj) => obj == Run.Ball.GameObject || obj.Tag == "Ball" || obj.Name == "Ball";

    IEnumerator DelayedDeath()
    {
        Run.Controller.MarkDead();
        Log.Info("[DeathTrigger] ball missed; run stops in 2 s");
        Run.Overlay?.SetScoreText(true);
        yield return new WaitForSeconds(2f);
        Run.Controller.GameStop();
        Run.Overlay?.ClearStreakTexts();
    }

    public void OnRunStart() { }
    public void OnRunContinue() { }
    public void OnRunOver() { }
    public void OnLiveFrame() { }
    public void OnIdleFrame() { }
}
