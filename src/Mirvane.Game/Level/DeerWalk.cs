using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Level;

/// <summary>A seasonal screen decoration: a deer walks right between five stops and grazes at one.</summary>
internal sealed class DeerWalk : Behaviour
{
    public Animator? animator;
    public Transform? rect;
    /// <summary>The five x stops, left to right (screen units).</summary>
    public float[] positions = { -420f, -210f, 0f, 210f, 420f };
    public int nextPositions;
    public float eatTime;
    public MeshRenderer? sr;
    bool ate;
    bool eating;

    protected override void Start()
    {
        rect ??= Transform;
        WalkToMiddle();
    }

    void WalkToMiddle()
    {
        nextPositions = Rng.Range(1, Math.Max(2, positions.Length - 2));
        ate = false;
        eating = false;
        if (animator != null) { animator.Speed = 1f; animator.Play("Walk"); }
    }

    protected override void Update()
    {
        if (rect == null || positions.Length == 0) return;
        var p = rect.LocalPosition;
        if (p.X > positions[^1])
        {
            p.X = positions[0];
            rect.LocalPosition = p;
            WalkToMiddle();
            return;
        }
        float target = positions[Math.Clamp(nextPositions, 0, positions.Length - 1)];
        if (p.X < target)
        {
            p.X = MathF.Min(target, p.X + 40f * Time.DeltaTime);
            rect.LocalPosition = p;
            return;
        }
        if (!ate)
        {
            ate = true;
            eating = true;
            eatTime = Rng.Range(6f, 11f);
            animator?.Play("Eat");
            return;
        }
        if (eating)
        {
            eatTime -= Time.DeltaTime;
            if (eatTime > 0f) return;
            eating = false;
            nextPositions = positions.Length - 1;
            animator?.Play("Walk");
            return;
        }
        if (animator != null) animator.Stop();
    }
}
