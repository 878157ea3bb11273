using Mirvane.Engine;

namespace Mirvane.Game.Audio;

/// <summary>Carries audio settings for the scene; it has no behaviour of its own.</summary>
internal class AudioChannelSettings : Behaviour
{
    public int numChannels = 4;
    public bool sound = true;
}
