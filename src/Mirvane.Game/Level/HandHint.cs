using Mirvane.Engine;

namespace Mirvane.Game.Level;

/// <summary>The hand hint on the pre-game panel: the trail emits on the side the hand moves away from.</summary>
internal sealed class HandHint : Behaviour
{
    ParticleSystem? left;
    ParticleSystem? right;
    ParticleSystem.EmissionModule? leftEmission;
    ParticleSystem.EmissionModule? rightEmission;
    /// <summary>The hand's x at the last frame.</summary>
    float x;

    /// <summary>Set by the builder before the hint wakes: the trails on each side of the hand.</summary>
    public void Configure(ParticleSystem? left, ParticleSystem? right)
    {
        this.left = left;
        this.right = right;
    }

    protected override void Awake()
    {
        leftEmission = left?.Emission;
        rightEmission = right?.Emission;
        x = Transform.Position.X;
    }

    protected override void Update()
    {
        if (!left.IsAlive() || !left!.IsPlaying) return;
        float now = Transform.Position.X;
        bool movedRight = now > x;
        if (leftEmission != null) leftEmission.RateOverTime = movedRight ? 0f : 1.8f;
        if (rightEmission != null) rightEmission.RateOverTime = movedRight ? 1.8f : 0f;
        x = now;
    }

    public void Play()
    {
        if (left.IsAlive()) left!.Play();
        if (right.IsAlive()) right!.Play();
    }

    public void Stop()
    {
        if (left.IsAlive()) left!.Stop();
        if (right.IsAlive()) right!.Stop();
    }
}
