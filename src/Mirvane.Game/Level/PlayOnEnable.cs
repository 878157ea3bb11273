using Mirvane.Engine;

namespace Mirvane.Game.Level;

/// <summary>Plays its particle system whenever it is switched on.</summary>
internal sealed class PlayOnEnable : Behaviour
{
    protected override void OnEnable() => GetComponent<ParticleSystem>()?.Play();
}
