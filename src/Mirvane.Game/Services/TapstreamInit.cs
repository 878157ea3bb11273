using Mirvane.Engine;

namespace Mirvane.Game.Services;

/// <summary>Placeholder of an attribution SDK's start-up; it does nothing.</summary>
internal sealed class TapstreamInit : Behaviour
{
}
