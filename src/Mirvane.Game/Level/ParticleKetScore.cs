using Mirvane.Engine;

namespace Mirvane.Game;

/// <summary>A streak-label burst that removes itself 6 s after it appears.</summary>
public sealed class ParticleKetScore : Behaviour
{
    protected override void OnEnable() => GameObject.Destroy(GameObject, 6f);
}
