using Mirvane.Engine;

namespace Mirvane.Game;

/// <summary>Placeholder of an attribution SDK the scenes still hold; it does nothing.</summary>
public sealed class Tapstream : Behaviour
{
}
