using System.Numerics;

namespace Mirvane.Engine.Input;

/// <summary>
/// Keys the game reads. Escape is the Back key; Enter / Space press the focused button, Tab
/// (Shift+Tab) and the arrows move the focus, Page Up / Page Down / Home / End page through
/// long lists, the number keys pick the home tabs. New members go at the end: a replay stores
/// held keys as one bit per member, so the order is part of its file format (at most 31).
/// </summary>
public enum Key
{
    None, Escape, Enter, Space, Left, Right, Up, Down, A, D, W, S, P, F1, F2, F3, F11, F12, Backspace, Tab, Shift, R,
    Home, End, PageUp, PageDown, Digit1, Digit2, Digit3, Digit4, Digit5,
}

/// <summary>Buttons of a gamepad, by place (A is the bottom face button, B the right one, whatever the pad prints on them).</summary>
public enum PadButton
{
    None, A, B, X, Y, Start, Select, LeftShoulder, RightShoulder, DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>What a host saw of the first gamepad this frame.</summary>
public struct PadSample
{
    /// <summary>Held buttons, one bit per <see cref="PadButton"/> member (see <see cref="Bit"/>).</summary>
    public uint Buttons;

    /// <summary>Left stick, each axis -1..1, x to the right, y downwards (as the screen).</summary>
    public Vector2 LeftStick;

    public static uint Bit(PadButton b) => b == PadButton.None ? 0u : 1u << (int)b;

    public readonly bool Has(PadButton b) => (Buttons & Bit(b)) != 0;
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
        public string Typed = "";
        public bool TakesText;
        public uint Pad, PadPrev;
        public sbyte StickX, StickY;
    }

    /// <summary>
    /// The keys a pad button stands for: the D-pad is the arrows, A confirms (Space: presses the
    /// focused button, starts a run), B is Back, Start pauses (P). Everything that reads keys (the
    /// menus, the level, a replay's record of the keys) so takes the pad too.
    /// </summary>
    static readonly (PadButton Button, Key Key)[] padKeys =
    {
        (PadButton.DpadLeft, Key.Left), (PadButton.DpadRight, Key.Right), (PadButton.DpadUp, Key.Up), (PadButton.DpadDown, Key.Down),
        (PadButton.A, Key.Space), (PadButton.B, Key.Escape), (PadButton.Start, Key.P),
    };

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
    /// <summary>The characters typed on the keyboard this frame, in order (empty in most frames).</summary>
    public static string TypedText => S.Typed;

    /// <summary>Hosts call this after <see cref="Feed(in InputSample, IEnumerable{Key}?)"/> with the characters typed since the previous frame.</summary>
    public static void FeedTypedText(string text) => S.Typed = text ?? "";

    /// <summary>A text field has the keyboard: Space types a space instead of pressing the focused or default button.</summary>
    public static bool TakesText { get => S.TakesText; set => S.TakesText = value; }

    public static void FeedDroppedFiles(IReadOnlyList<string> paths) => S.Dropped = paths.Count == 0 ? Array.Empty<string>() : paths.ToArray();

    /// <summary>True for one frame when the Back key (Escape) went down.</summary>
    public static bool BackPressed => GetKeyDown(Key.Escape);

    public static bool GetKey(Key key) => S.Keys.Contains(key);

    /// <summary>A pad button is held (its key, if it stands for one, is held too).</summary>
    public static bool GetPadButton(PadButton button) => (S.Pad & PadSample.Bit(button)) != 0;

    /// <summary>True for one frame when a pad button went down.</summary>
    public static bool GetPadButtonDown(PadButton button)
    {
        var s = S;
        uint bit = PadSample.Bit(button);
        return (s.Pad & bit) != 0 && (s.PadPrev & bit) == 0;
    }

    /// <summary>
    /// The left stick, each axis in steps of 1/127 from -1 to 1 (x right, y down): stored that
    /// coarse so a replay holds exactly the value the run steered by.
    /// </summary>
    public static Vector2 LeftStick => new(S.StickX / 127f, S.StickY / 127f);

    /// <summary>The stick's axes as stored (-127..127).</summary>
    public static (sbyte X, sbyte Y) LeftStickSteps => (S.StickX, S.StickY);

    /// <summary>An axis value -1..1 as the stored step (NaN counts as centred).</summary>
    public static sbyte StickStep(float v) => float.IsNaN(v) ? (sbyte)0 : (sbyte)MathF.Round(Math.Clamp(v, -1f, 1f) * 127f);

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
    public static void Feed(in InputSample sample, IEnumerable<Key>? heldKeys = null) => Feed(sample, heldKeys, default);

    /// <summary>Hosts call this once per frame, before the frame runs, with the first gamepad's state.</summary>
    public static void Feed(in InputSample sample, IEnumerable<Key>? heldKeys, in PadSample pad)
    {
        var s = S;
        s.WasDown = s.Down;
        s.Down = sample.PointerDown;
        s.Began = (s.Down && !s.WasDown) || (sample.PointerClicked && !s.WasDown);
        s.Ended = (!s.Down && s.WasDown) || (sample.PointerClicked && !s.Down);
        s.Position = sample.Position;
        s.Wheel = sample.Wheel;
        if (s.Dropped.Count > 0) s.Dropped = Array.Empty<string>();
        if (s.Typed.Length > 0) s.Typed = "";
        s.KeysPrev.Clear();
        foreach (var k in s.Keys) s.KeysPrev.Add(k);
        s.Keys.Clear();
        // A set (what the window host passes) is walked with its struct enumerator: no garbage per frame.
        if (heldKeys is HashSet<Key> set) foreach (var k in set) s.Keys.Add(k);
        else if (heldKeys != null) foreach (var k in heldKeys) s.Keys.Add(k);
        s.PadPrev = s.Pad;
        s.Pad = pad.Buttons;
        for (int i = 0; i < padKeys.Length; i++)
            if (pad.Has(padKeys[i].Button)) s.Keys.Add(padKeys[i].Key);
        s.StickX = StickStep(pad.LeftStick.X);
        s.StickY = StickStep(pad.LeftStick.Y);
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
    public static void SimulateFrame(bool down, bool began, bool ended, Vector2 position, float wheel, HashSet<Key> previousKeys, HashSet<Key> keys,
        sbyte stickX = 0, sbyte stickY = 0)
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
        // The pad's buttons reach a recorded run only as the keys they stand for.
        s.Pad = s.PadPrev = 0;
        s.StickX = stickX;
        s.StickY = stickY;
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
        s.Typed = "";
        s.TakesText = false;
        s.Pad = s.PadPrev = 0;
        s.StickX = s.StickY = 0;
    }
}
