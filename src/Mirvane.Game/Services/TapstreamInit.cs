using Mirvane.Engine;

namespace Mirvane.Game;

/// <summary>Placeholder of an attribution SDK's start-up; it does nothing.</summary>
public sealed class TapstreamInit : Behaviour
{
}
