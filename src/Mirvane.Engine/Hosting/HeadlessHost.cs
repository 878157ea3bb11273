using System.Numerics;

namespace Mirvane.Engine.Hosting;

// Inside Mirvane.Engine a bare `Input` names the namespace, not the class.
using Input = Mirvane.Engine.Input.Input;

/// <summary>
/// Runs the frame loop with no window: a fixed time step, injected pointer and keys, seeded
/// random numbers. Tests and the autoplay simulator drive the game through it. Its world is
/// made current where it is created and on each step.
/// </summary>
public sealed class HeadlessHost
{
    InputSample sample;
    bool clickPending;
    readonly HashSet<Key> held = new();
    readonly HashSet<Key> pressOnce = new();
    PadSample pad;
    uint padOnce;

    public World World { get; }

    /// <summary>An input script played before each frame (its pointer and keys replace the injected ones while it runs).</summary>
    public ScriptPlayer? Script { get; set; }

    /// <summary>Seconds per frame.</summary>
    public double FrameTime { get; }

    public HeadlessHost(int fps = 60, int seed = 1, int width = 540, int height = 960)
    {
        if (fps <= 0) throw new ArgumentOutOfRangeException(nameof(fps));
        World = World.Reset();
        Input.Reset();
        Application.ResetQuit();
        Application.IsHeadless = true;
        Rng.InitState(seed);
        Screen.SetSize(width, height);
        SceneManager.SceneLoaded += static scene => Log.Info($"[Scene] active: {scene.Name}");
        FrameTime = 1.0 / fps;
        World.Clock.TargetFrameRate = fps;
        MemoryLog.AttachFromEnvironment(World);
        sample.Position = new Vector2(width / 2f, height / 2f);
    }

    public void LoadScene(string name)
    {
        World.MakeCurrent();
        World.LoadNow(name);
    }

    /// <summary>Runs <paramref name="frames"/> frames; stops early when the game asked to quit.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !Application.QuitRequested; i++) StepOne();
    }

    void StepOne()
    {
        // The frames run in this host's world whoever calls (a helper of a test, a continuation after an await).
        World.MakeCurrent();
        // Game time stands still while the disk works, so the frame a song becomes ready is the same every run.
        if (!World.WaitForLocalWork(TimeSpan.FromSeconds(120)))
            Log.Warning("[HeadlessHost] local file work still running after 120 s; going on");
        if (Script is { Finished: false } script) PlayScript(script);
        var s = sample;
        s.PointerClicked = clickPending;
        clickPending = false;
        held.UnionWith(pressOnce);
        var p = pad;
        p.Buttons |= padOnce;
        if (Script is { StickHeld: true } stick) p.LeftStick = stick.Stick;
        Input.Feed(s, held, p);
        padOnce = 0;
        if (Script?.DroppedThisFrame is { Count: > 0 } scripted) dropOnce.AddRange(scripted);
        if (dropOnce.Count > 0) Input.FeedDroppedFiles(dropOnce);
        dropOnce.Clear();
        if (Script is { TypedThisFrame.Length: > 0 } typing) typedOnce += typing.TypedThisFrame;
        if (typedOnce.Length > 0) Input.FeedTypedText(typedOnce);
        typedOnce = "";
        held.ExceptWith(pressOnce);
        pressOnce.Clear();
        sample.Wheel = 0;
        World.Frame(FrameTime);
    }

    void PlayScript(ScriptPlayer script)
    {
        script.Advance((float)FrameTime, Screen.Width, Screen.Height);
        if (script.DrivesPointer)
        {
            sample.Position = script.PointerPosition;
            sample.PointerDown = script.PointerDown;
        }
        if (script.KeyThisFrame != Key.None) pressOnce.Add(script.KeyThisFrame);
        padOnce |= PadSample.Bit(script.PadThisFrame);
    }

    /// <summary>Steps until the condition holds; false when it did not within maxFrames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Application.QuitRequested) return condition();
            StepOne();
        }
        return condition();
    }

    /// <summary>Runs for the given seconds of host time.</summary>
    public void RunSeconds(double seconds) => Step((int)Math.Ceiling(seconds / FrameTime - 1e-9));

    /// <summary>Changes the screen's size, as a window resized or put in full screen would (the next frame lays out for it).</summary>
    public void Resize(int width, int height)
    {
        World.MakeCurrent();
        Screen.SetSize(width, height);
    }

    public void PointerDown(Vector2 position)
    {
        sample.Position = position;
        sample.PointerDown = true;
    }

    public void PointerMove(Vector2 position) => sample.Position = position;

    public void PointerUp() => sample.PointerDown = false;

    /// <summary>Down and up within the next frame: it sees both began and ended.</summary>
    public void Click(Vector2 position)
    {
        sample.Position = position;
        clickPending = true;
    }

    /// <summary>Down for one frame, up on the next (two frames).</summary>
    public void Tap(Vector2 position)
    {
        PointerDown(position);
        StepOne();
        PointerUp();
        StepOne();
    }

    public void Tap(float x, float y) => Tap(new Vector2(x, y));

    /// <summary>Presses from → to over the given frames, holding, then lifts.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames)
    {
        PointerDown(from);
        StepOne();
        for (int i = 1; i <= frames; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            StepOne();
        }
        PointerUp();
        StepOne();
    }

    public void Scroll(float amount) => sample.Wheel += amount;

    /// <summary>Presses a key for exactly the next frame.</summary>
    public void PressKey(Key key) => pressOnce.Add(key);

    /// <summary>Drops files or folders on the "window" in the next frame, as a file manager would.</summary>
    public void DropFiles(params string[] paths) => dropOnce.AddRange(paths);

    /// <summary>Types <paramref name="text"/> on the keyboard in the next frame.</summary>
    public void TypeText(string text) => typedOnce += text;

    string typedOnce = "";

    readonly List<string> dropOnce = new();

    public void HoldKey(Key key, bool down)
    {
        if (down) held.Add(key); else held.Remove(key);
    }

    /// <summary>Presses a gamepad button for exactly the next frame.</summary>
    public void PressPad(PadButton button) => padOnce |= PadSample.Bit(button);

    /// <summary>Holds a gamepad button down (true) until released (false).</summary>
    public void HoldPad(PadButton button, bool down)
    {
        if (down) pad.Buttons |= PadSample.Bit(button); else pad.Buttons &= ~PadSample.Bit(button);
    }

    /// <summary>Puts the gamepad's left stick at (x, y), each -1..1 (y down); it stays there until moved.</summary>
    public void SetStick(float x, float y) => pad.LeftStick = new Vector2(x, y);

    public void Pause(bool paused) => World.SendApplicationPause(paused);
}
