using Mirvane.Engine;

namespace Mirvane.Game.Audio;

/// <summary>An extra (or overriding) sound effect: key and clip.</summary>
internal sealed class SoundEffectEntry
{
    public string key = "";
    public AudioClip? clip;

    public SoundEffectEntry() { }

    public SoundEffectEntry(string key, AudioClip? clip)
    {
        this.key = key;
        this.clip = clip;
    }
}
