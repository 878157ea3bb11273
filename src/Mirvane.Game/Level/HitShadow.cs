using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Level;

/// <summary>The shadow ring that pops under a tile when the ball lands.</summary>
internal sealed class HitShadow : Behaviour
{
    public float t = 1f;
    /// <summary>Seconds the pop lasts.</summary>
    public float time = 0.1f;
    public Vector3 start = new(0.3f, 0.3f, 1f);
    public Vector3 end = new(0.57f, 0.57f, 1f);

    public void ActiveAnim()
    {
        t = 0f;
        Transform.LocalScale = start;
        GameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (t >= time) return;
        t += Time.DeltaTime;
        Transform.LocalScale = start + (end - start) * Mathf.Clamp01(t / time);
    }
}
