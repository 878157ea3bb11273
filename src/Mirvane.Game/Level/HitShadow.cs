using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Level;

/// <summary>The shadow ring that pops under a tile when the ball lands.</summary>
internal sealed class HitShadow : Behaviour
{
    /// <summary>Seconds the pop lasts.</summary>
    const float Duration = 0.1f;
    static readonly Vector3 StartScale = new(0.3f, 0.3f, 1f);
    static readonly Vector3 EndScale = new(0.57f, 0.57f, 1f);
    /// <summary>Seconds into the pop; at <see cref="Duration"/> or more it rests.</summary>
    float t = 1f;

    public void ActiveAnim()
    {
        t = 0f;
        Transform.LocalScale = StartScale;
        GameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (t >= Duration) return;
        t += Time.DeltaTime;
        Transform.LocalScale = StartScale + (EndScale - StartScale) * Mathf.Clamp01(t / Duration);
    }
}
