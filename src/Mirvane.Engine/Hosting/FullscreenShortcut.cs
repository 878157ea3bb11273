using Mirvane.Engine.Input;

namespace Mirvane.Engine.Hosting;

/// <summary>
/// F11 or Alt+Enter, read from the same per-frame key set as every other key, so a press and
/// release inside one frame (only in the window's queue of presses) counts like a held press.
/// One toggle per press: a key held over several frames toggles once.
/// </summary>
public sealed class FullscreenShortcut
{
    bool chordBefore;

    /// <summary>
    /// True on the frame the shortcut is pressed. <paramref name="keys"/> holds this frame's keys
    /// (held ones and quick presses); <paramref name="alt"/> is true while an Alt key is down or
    /// was pressed in this frame.
    /// </summary>
    public bool Pressed(IReadOnlySet<Key> keys, bool alt)
    {
        bool chord = keys.Contains(Key.F11) || (alt && keys.Contains(Key.Enter));
        bool pressed = chord && !chordBefore;
        chordBefore = chord;
        return pressed;
    }
}
