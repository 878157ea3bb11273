namespace Mirvane.Game.Audio;

/// <summary>
/// Where the audio components read the app settings they depend on (the sound switch and the
/// boot flow's loaded flag). Until the settings component is wired in, sound counts as on and
/// the game as loaded.
/// </summary>
internal static class AudioSettingsBridge
{
    /// <summary>The sound-effects switch; null when no settings exist (effects then play).</summary>
    public static Func<bool?> SoundIsOn { get; set; } = static () => null;

    /// <summary>True once the boot flow has finished loading.</summary>
    public static Func<bool> GameLoaded { get; set; } = static () => true;
}
