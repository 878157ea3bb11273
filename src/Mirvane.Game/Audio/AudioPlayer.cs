using Mirvane.Engine;

namespace Mirvane.Game;

/// <summary>Carries audio settings for the scene; it has no behaviour of its own.</summary>
public class AudioPlayer : Behaviour
{
    public int numChannels = 4;
    public bool sound = true;
}
