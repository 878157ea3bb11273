using System.Numerics;

namespace Mirvane.Engine;

/// <summary>Keys the game reads. Escape is the Back key; Enter / Space press the focused button, Tab (Shift+Tab) moves the focus.</summary>
public enum Key
{
    None, Escape, Enter, Space, Left, Right, Up, Down, A, D, W, S, P, F1, F2, F3, F11, F12, Backspace, Tab, Shift,
}

/// <summary>What a host saw of the pointer and keys since the previous frame.</summary>
public struct InputSample
{
    /// <summary>The pointer (left mouse button or first touch) is down now.</summary>
    public bool PointerDown;

    /// <summary>It went down and up again within the frame (a quick click between two frames).</summary>
    public bool PointerClicked;

    /// <summary>Pointer position in pixels, origin top-left.</summary>
    public Vector2 Position;

    /// <summary>Mouse wheel movement this frame (positive = up).</summary>
    public float Wheel;
}

/// <summary>
/// One pointer (mouse or first finger), began / held / ended this frame, plus keys. Hosts feed
/// it once per frame; headless runs inject it. Only the first finger counts (no multi-touch).
/// </summary>
public static class Input
{
    static bool down, wasDown, began, ended;
    static Vector2 position;
    static float wheel;
    static readonly HashSet<Key> keys = new(), keysPrev = new(), keysNow = new();

    public static bool MultiTouchEnabled { get; set; }

    /// <summary>The pointer went down this frame.</summary>
    public static bool PointerBegan => began;

    /// <summary>The pointer is down (including the frame it went down).</summary>
    public static bool PointerHeld => down;

    /// <summary>The pointer was lifted this frame.</summary>
    public static bool PointerEnded => ended;

    /// <summary>Pointer position in pixels, origin top-left.</summary>
    public static Vector2 PointerPosition => position;

    public static float Wheel => wheel;

    /// <summary>True for one frame when the Back key (Escape) went down.</summary>
    public static bool BackPressed => GetKeyDown(Key.Escape);

    public static bool GetKey(Key key) => keys.Contains(key);

    public static bool GetKeyDown(Key key) => keys.Contains(key) && !keysPrev.Contains(key);

    public static bool GetKeyUp(Key key) => !keys.Contains(key) && keysPrev.Contains(key);

    /// <summary>Hosts call this once per frame, before the frame runs.</summary>
    public static void Feed(in InputSample sample, IEnumerable<Key>? heldKeys = null)
    {
        wasDown = down;
        down = sample.PointerDown;
        began = (down && !wasDown) || (sample.PointerClicked && !wasDown);
        ended = (!down && wasDown) || (sample.PointerClicked && !down);
        position = sample.Position;
        wheel = sample.Wheel;
        keysPrev.Clear();
        foreach (var k in keys) keysPrev.Add(k);
        keys.Clear();
        // A set (what the window host passes) is walked with its struct enumerator: no garbage per frame.
        if (heldKeys is HashSet<Key> set) foreach (var k in set) keys.Add(k);
        else if (heldKeys != null) foreach (var k in heldKeys) keys.Add(k);
    }

    /// <summary>Forgets all state (a new world starts with nothing pressed).</summary>
    public static void Reset()
    {
        down = wasDown = began = ended = false;
        position = default;
        wheel = 0;
        keys.Clear();
        keysPrev.Clear();
        keysNow.Clear();
        MultiTouchEnabled = false;
    }
}
