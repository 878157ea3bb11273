using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.Hosting;

public class FullscreenShortcutTests
{
    // Each frame's keys as the window host builds them (held keys and quick presses alike), and whether Alt was down.
    [Theory]
    [InlineData("F11", "1")]                       // a quick press: in the set for one frame only
    [InlineData("F11,F11,F11,-", "1000")]          // held over three frames: one toggle
    [InlineData("F11,-,F11,-,F11,-,F11", "1010101")] // four quick presses: four toggles
    [InlineData("alt+Enter,-,alt+Enter", "101")]
    [InlineData("Enter,alt+Enter", "01")]          // Enter alone is the game's
    [InlineData("alt,alt+Enter", "01")]
    [InlineData("F11,alt+Enter", "10")]            // the chord stays pressed: no second toggle
    public void Toggles_once_per_press_whether_quick_or_held(string frames, string toggles)
    {
        var shortcut = new FullscreenShortcut();
        var seen = "";
        foreach (var frame in frames.Split(','))
        {
            bool alt = frame.StartsWith("alt", StringComparison.Ordinal);
            var keys = new HashSet<Key>();
            var key = alt ? frame[3..].TrimStart('+') : frame;
            if (key.Length > 0 && key != "-") keys.Add(Enum.Parse<Key>(key));
            seen += shortcut.Pressed(keys, alt) ? "1" : "0";
        }
        Assert.Equal(toggles, seen);
    }
}
