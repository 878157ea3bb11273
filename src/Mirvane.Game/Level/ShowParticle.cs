using Mirvane.Engine;

namespace Mirvane.Game;

/// <summary>Plays its particle system whenever it is switched on.</summary>
public sealed class ShowParticle : Behaviour
{
    protected override void OnEnable() => GetComponent<ParticleSystem>()?.Play();
}
