using System.Numerics;

namespace Mirvane.Engine.Input;

/// <summary>Keys the game reads. Escape is the Back key; Enter / Space press the focused button, Tab (Shift+Tab) moves the focus.</summary>
public enum Key
{
    None, Escape, Enter, Space, Left, Right, Up, Down, A, D, W, S, P, F1, F2, F3, F11, F12, Backspace, Tab, Shift, R,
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
/// Each world has its own.
/// </summary>
public static class Input
{
    sealed class State
    {
        public bool Down, WasDown, Began, Ended;
        public Vector2 Position;
        public float Wheel;
        public readonly HashSet<Key> Keys = new(), KeysPrev = new();
        public bool MultiTouchEnabled;
        public IReadOnlyList<string> Dropped = Array.Empty<string>();
    }

    static State S => World.Current.Local(static _ => new State());

    public static bool MultiTouchEnabled { get => S.MultiTouchEnabled; set => S.MultiTouchEnabled = value; }

    /// <summary>The pointer went down this frame.</summary>
    public static bool PointerBegan => S.Began;

    /// <summary>The pointer is down (including the frame it went down).</summary>
    public static bool PointerHeld => S.Down;

    /// <summary>The pointer was lifted this frame.</summary>
    public static bool PointerEnded => S.Ended;

    /// <summary>Pointer position in pixels, origin top-left.</summary>
    public static Vector2 PointerPosition => S.Position;

    public static float Wheel => S.Wheel;

    /// <summary>Files and folders dropped on the window this frame (full paths; empty on most frames).</summary>
    public static IReadOnlyList<string> DroppedFiles => S.Dropped;

    /// <summary>Hosts call this after <see cref="Feed"/> on a frame where files were dropped.</summary>
    public static void FeedDroppedFiles(IReadOnlyList<string> paths) => S.Dropped = paths.Count == 0 ? Array.Empty<string>() : paths.ToArray();

    /// <summary>True for one frame when the Back key (Escape) went down.</summary>
    public static bool BackPressed => GetKeyDown(Key.Escape);

    public static bool GetKey(Key key) => S.Keys.Contains(key);

    public static bool GetKeyDown(Key key)
    {
        var s = S;
        return s.Keys.Contains(key) && !s.KeysPrev.Contains(key);
    }

    public static bool GetKeyUp(Key key)
    {
        var s = S;
        return !s.Keys.Contains(key) && s.KeysPrev.Contains(key);
    }

    /// <summary>Hosts call this once per frame, before the frame runs.</summary>
    public static void Feed(in InputSample sample, IEnumerable<Key>? heldKeys = null)
    {
        var s = S;
        s.WasDown = s.Down;
        s.Down = sample.PointerDown;
        s.Began = (s.Down && !s.WasDown) || (sample.PointerClicked && !s.WasDown);
        s.Ended = (!s.Down && s.WasDown) || (sample.PointerClicked && !s.Down);
        s.Position = sample.Position;
        s.Wheel = sample.Wheel;
        if (s.Dropped.Count > 0) s.Dropped = Array.Empty<string>();
        s.KeysPrev.Clear();
        foreach (var k in s.Keys) s.KeysPrev.Add(k);
        s.Keys.Clear();
        // A set (what the window host passes) is walked with its struct enumerator: no garbage per frame.
        if (heldKeys is HashSet<Key> set) foreach (var k in set) s.Keys.Add(k);
        else if (heldKeys != null) foreach (var k in heldKeys) s.Keys.Add(k);
    }

    /// <summary>
    /// Replaces this frame's pointer with a simulated one that moved from <paramref name="previous"/>
    /// to <paramref name="next"/> (began / ended as a real finger would); the keys stay as the host fed them.
    /// </summary>
    public static void SimulatePointer(in InputSample previous, in InputSample next)
    {
        var s = S;
        s.WasDown = previous.PointerDown;
        s.Down = next.PointerDown;
        s.Began = (s.Down && !s.WasDown) || (next.PointerClicked && !s.WasDown);
        s.Ended = (!s.Down && s.WasDown) || (next.PointerClicked && !s.Down);
        s.Position = next.Position;
        s.Wheel = next.Wheel;
    }

    /// <summary>
    /// Replaces this frame's whole input with a recorded one, began and ended as they were seen
    /// then (a simulated finger may have measured them against its own last frame, not the host's).
    /// </summary>
    public static void SimulateFrame(bool down, bool began, bool ended, Vector2 position, float wheel, HashSet<Key> previousKeys, HashSet<Key> keys)
    {
        var s = S;
        s.WasDown = s.Down;
        s.Down = down;
        s.Began = began;
        s.Ended = ended;
        s.Position = position;
        s.Wheel = wheel;
        s.KeysPrev.Clear();
        foreach (var k in previousKeys) s.KeysPrev.Add(k);
        s.Keys.Clear();
        foreach (var k in keys) s.Keys.Add(k);
    }

    /// <summary>Forgets all state (a new world starts with nothing pressed).</summary>
    public static void Reset()
    {
        var s = S;
        s.Down = s.WasDown = s.Began = s.Ended = false;
        s.Position = default;
        s.Wheel = 0;
        s.Keys.Clear();
        s.KeysPrev.Clear();
        s.MultiTouchEnabled = false;
        s.Dropped = Array.Empty<string>();
    }
}
