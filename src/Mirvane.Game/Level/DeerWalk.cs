using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Level;

/// <summary>A seasonal screen decoration: a deer walks right between five stops and grazes at one.</summary>
internal sealed class DeerWalk : Behaviour
{
    /// <summary>The five x stops, left to right (screen units).</summary>
    readonly float[] positions = { -420f, -210f, 0f, 210f, 420f };
    Animator? animator;
    float eatTime;
    bool ate;
    bool eating;

    /// <summary>Index of the stop the deer walks to.</summary>
    public int NextStop { get; private set; }
    /// <summary>The x of the last stop, where the walk ends.</summary>
    public float LastStop => positions[^1];

    /// <summary>Set by the builder: the walk and graze animations.</summary>
    public void Configure(Animator? walkAndGraze) => animator = walkAndGraze;


    protected override void Start() => WalkToMiddle();

    void WalkToMiddle()
    {
        NextStop = Rng.Range(1, Math.Max(2, positions.Length - 2));
        ate = false;
        eating = false;
        if (animator != null) { animator.Speed = 1f; animator.Play("Walk"); }
    }

    protected override void Update()
    {
        var p = Transform.LocalPosition;
        if (p.X > positions[^1])
        {
            p.X = positions[0];
            Transform.LocalPosition = p;
            WalkToMiddle();
            return;
        }
        float target = positions[Math.Clamp(NextStop, 0, positions.Length - 1)];
        if (p.X < target)
        {
            p.X = MathF.Min(target, p.X + 40f * Time.DeltaTime);
            Transform.LocalPosition = p;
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
            NextStop = positions.Length - 1;
            animator?.Play("Walk");
            return;
        }
        if (animator != null) animator.Stop();
    }
}
