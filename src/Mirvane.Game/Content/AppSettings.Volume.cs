using Mirvane.Engine;

namespace Mirvane.Game.Content;

/// <summary>
/// The player's music and effects volumes (0..100 %) and the HUD's landing meter. The volumes
/// sit under the music and sound switches: a switch that is off keeps its sound silent at any
/// volume, and the switches' own keys ("music", "sound") mean what they always did.
/// </summary>
internal partial class AppSettings
{
    public const string MusicVolumeKey = "music_volume", EffectsVolumeKey = "effects_volume", LandingMeterKey = "landing_meter";
    public const int DefaultVolume = 100;

    int? musicVolume, effectsVolume;
    bool? landingMeter;

    /// <summary>Volume of the songs and the menu music, in percent.</summary>
    public int MusicVolume
    {
        get => musicVolume ??= StoredVolume(MusicVolumeKey);
        set
        {
            musicVolume = Math.Clamp(value, 0, 100);
            Prefs.SetInt(MusicVolumeKey, musicVolume.Value);
        }
    }

    /// <summary>Volume of the sound effects, in percent.</summary>
    public int EffectsVolume
    {
        get => effectsVolume ??= StoredVolume(EffectsVolumeKey);
        set
        {
            effectsVolume = Math.Clamp(value, 0, 100);
            Prefs.SetInt(EffectsVolumeKey, effectsVolume.Value);
        }
    }

    /// <summary>The music's gain at the output (0..1).</summary>
    public float MusicGain => MusicVolume / 100f;
    /// <summary>The effects' gain at the output (0..1).</summary>
    public float EffectsGain => EffectsVolume / 100f;

    /// <summary>The HUD shows the last landings' offsets from the tile centre (off unless the player turns it on).</summary>
    public bool LandingMeter
    {
        get => landingMeter ??= Prefs.GetInt(LandingMeterKey, 0) == 1;
        set
        {
            landingMeter = value;
            Prefs.SetInt(LandingMeterKey, value ? 1 : 0);
        }
    }

    // A stored value out of range (an edited or damaged preference) is held to the range, and said.
    static int StoredVolume(string key)
    {
        int stored = Prefs.GetInt(key, DefaultVolume);
        if (stored is >= 0 and <= 100) return stored;
        int held = Math.Clamp(stored, 0, 100);
        Log.Warning($"[Configuration] stored {key} {stored} is not 0..100; using {held}");
        return held;
    }
}
