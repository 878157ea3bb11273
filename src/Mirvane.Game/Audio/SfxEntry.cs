using Mirvane.Engine;

namespace Mirvane.Game;

/// <summary>An extra (or overriding) sound effect: key and clip.</summary>
public sealed class SfxEntry
{
    public string key = "";
    public AudioClip? clip;

    public SfxEntry() { }

    public SfxEntry(string key, AudioClip? clip)
    {
        this.key = key;
        this.clip = clip;
    }
}
