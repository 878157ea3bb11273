using Mirvane.Engine;

namespace Mirvane.Game.Services;

/// <summary>Placeholder of an attribution SDK the scenes still hold; it does nothing.</summary>
internal sealed class Tapstream : Behaviour
{
}
