using System.Numerics;

namespace Mirvane.Engine.Hosting;

/// <summary>
/// Plays an <see cref="InputScript"/> through a host, one frame at a time: before each frame
/// the host asks it for the pointer and keys of that frame. A tap is down for one frame and up
/// the next; a drag presses, moves linearly for its seconds and lifts; a key is down for one
/// frame and up for the next. Waits count the host's frame time.
/// </summary>
public sealed class ScriptPlayer
{
    readonly InputScript script;
    int index;
    float stepTime;
    int stepFrame;

    public ScriptPlayer(InputScript script) => this.script = script;

    /// <summary>All steps ran.</summary>
    public bool Finished => index >= script.Steps.Count;

    /// <summary>The pointer is the script's this frame (a tap or drag is running).</summary>
    public bool DrivesPointer { get; private set; }

    public bool PointerDown { get; private set; }

    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Key pressed for this frame (None when none).</summary>
    public Key KeyThisFrame { get; private set; }

    /// <summary>Gamepad button pressed for this frame (None when none).</summary>
    public PadButton PadThisFrame { get; private set; }

    /// <summary>A stick step holds the gamepad's left stick this frame (at <see cref="Stick"/>).</summary>
    public bool StickHeld { get; private set; }

    /// <summary>Where a stick step holds the left stick (-1..1 each way, y down).</summary>
    public Vector2 Stick { get; private set; }

    /// <summary>Files dropped on the window this frame (a drop step), empty on other frames.</summary>
    public IReadOnlyList<string> DroppedThisFrame => dropped;

    readonly List<string> dropped = new();

    /// <summary>Text typed this frame (a type step), empty on other frames.</summary>
    public string TypedThisFrame { get; private set; } = "";

    /// <summary>Called with the file of each screenshot step (the host captures the frame about to be drawn).</summary>
    public Action<string>? Screenshot { get; set; }

    /// <summary>Works out the input of the next frame, which will last <paramref name="frameSeconds"/>.</summary>
    public void Advance(float frameSeconds, int screenWidth, int screenHeight)
    {
        KeyThisFrame = Key.None;
        PadThisFrame = PadButton.None;
        StickHeld = false;
        Stick = Vector2.Zero;
        dropped.Clear();
        TypedThisFrame = "";
        // While it plays the script owns the pointer: up unless a tap or drag holds it.
        DrivesPointer = !Finished;
        PointerDown = false;
        while (index < script.Steps.Count)
        {
            var step = script.Steps[index];
            switch (step.Kind)
            {
                case ScriptStepKind.Screenshot:
                    Log.Info($"[Script] line {step.Line}: screenshot {step.File}");
                    Screenshot?.Invoke(step.File!);
                    Next();
                    continue;
                case ScriptStepKind.Type:
                    Log.Info($"[Script] line {step.Line}: type {step.File}");
                    TypedThisFrame += step.File!;
                    Next();
                    continue;
                case ScriptStepKind.Drop:
                    Log.Info($"[Script] line {step.Line}: drop {step.File}");
                    dropped.Add(step.File!);
                    Next();
                    continue;
                case ScriptStepKind.Quit:
                    Log.Info($"[Script] line {step.Line}: quit");
                    Next();
                    Application.Quit();
                    return;
                case ScriptStepKind.Wait:
                    stepTime += frameSeconds;
                    if (stepTime + 1e-6f < step.Seconds) return;
                    Next();
                    continue;
                case ScriptStepKind.Key:
                    if (stepFrame == 0) { stepFrame++; KeyThisFrame = step.Key; return; }
                    // One frame up after the press, so the same key next is a new press.
                    if (stepFrame == 1) { stepFrame++; return; }
                    Next();
                    continue;
                case ScriptStepKind.Pad:
                    if (stepFrame == 0) { stepFrame++; PadThisFrame = step.Pad; return; }
                    if (stepFrame == 1) { stepFrame++; return; }
                    Next();
                    continue;
                case ScriptStepKind.Stick:
                    // Held for its seconds (at least one frame), then centred on the frame after.
                    if (stepFrame++ > 0) stepTime += frameSeconds;
                    if (stepFrame > 1 && stepTime + 1e-6f >= step.Seconds) { Next(); return; }
                    StickHeld = true;
                    Stick = step.From;
                    return;
                case ScriptStepKind.Tap:
                    PointerPosition = InputScript.DesignToScreen(step.From, screenWidth, screenHeight);
                    PointerDown = stepFrame == 0;
                    if (stepFrame++ == 1) Next();
                    return;
                case ScriptStepKind.Drag:
                    if (stepFrame < 0)
                    {
                        // Arrived on the previous frame: lift here.
                        PointerPosition = InputScript.DesignToScreen(step.To, screenWidth, screenHeight);
                        Next();
                        return;
                    }
                    if (stepFrame++ > 0) stepTime += frameSeconds;
                    float k = stepFrame == 1 ? 0f : step.Seconds <= 0f ? 1f : Math.Min(1f, stepTime / step.Seconds);
                    PointerPosition = InputScript.DesignToScreen(Vector2.Lerp(step.From, step.To, k), screenWidth, screenHeight);
                    PointerDown = true;
                    if (k >= 1f) stepFrame = -1;
                    return;
            }
        }
        DrivesPointer = false;
    }

    void Next()
    {
        index++;
        stepTime = 0f;
        stepFrame = 0;
    }
}
