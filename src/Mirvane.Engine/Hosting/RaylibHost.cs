using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Mirvane.Engine.Hosting;

// Inside Mirvane.Engine a bare `Input` names the namespace, not the class.
using Input = Mirvane.Engine.Input.Input;

/// <summary>
/// Runs the frame loop in a resizable window: vsync off, frames paced to
/// <see cref="Time.TargetFrameRate"/> by a high-resolution clock, input from the mouse (left
/// button), the first touch and the keyboard, resize → <see cref="Screen"/>, focus loss →
/// application pause (focus back → resume), close → application quit. F11 and Alt+Enter
/// switch borderless full screen on the current monitor. With <c>rememberWindow</c> the size,
/// position and full-screen choice are kept in the preferences ("window_width",
/// "window_height", "window_x", "window_y", "window_fullscreen") and restored at the next start.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    static readonly (KeyboardKey Raylib, Key Key)[] keyMap =
    {
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D), (KeyboardKey.W, Key.W), (KeyboardKey.S, Key.S), (KeyboardKey.P, Key.P),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F11, Key.F11),
        (KeyboardKey.F12, Key.F12), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.R, Key.R), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp),
        (KeyboardKey.PageDown, Key.PageDown), (KeyboardKey.One, Key.Digit1), (KeyboardKey.Two, Key.Digit2), (KeyboardKey.Three, Key.Digit3),
        (KeyboardKey.Four, Key.Digit4), (KeyboardKey.Five, Key.Digit5), (KeyboardKey.Kp1, Key.Digit1), (KeyboardKey.Kp2, Key.Digit2),
        (KeyboardKey.Kp3, Key.Digit3), (KeyboardKey.Kp4, Key.Digit4), (KeyboardKey.Kp5, Key.Digit5),
    };

    // Raylib names pad buttons by place: the right face's bottom button is A on most pads.
    static readonly (GamepadButton Raylib, PadButton Button)[] padMap =
    {
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B), (GamepadButton.RightFaceLeft, PadButton.X),
        (GamepadButton.RightFaceUp, PadButton.Y), (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Select),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp), (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft), (GamepadButton.LeftFaceRight, PadButton.DpadRight),
    };

    public const string WidthKey = "window_width", HeightKey = "window_height", XKey = "window_x", YKey = "window_y",
        FullscreenKey = "window_fullscreen";

    readonly HashSet<Key> held = new();
    readonly FullscreenShortcut fullscreenShortcut = new();
    readonly FrameRenderer renderer;
    MouseClickLatch? clickLatch;
    bool rememberWindow;
    bool closed;
    static bool firstFrameLogged;
    bool focused = true, everFocused;
    (int X, int Y, int W, int H) savedPlacement, seenPlacement;
    double placementSettle = -1;

    public World World { get; }

    /// <summary>Frames run by <see cref="Run"/>.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Average seconds per frame over the run (wall clock, pacing included).</summary>
    public double AverageFrameSeconds { get; private set; }

    /// <summary>Average seconds of work per frame (update + draw, pacing excluded).</summary>
    public double AverageWorkSeconds { get; private set; }

    /// <summary>Seconds of work of the last frame (input, update, draw; pacing excluded).</summary>
    public double LastWorkSeconds { get; private set; }

    /// <summary>Managed bytes the last frame allocated on the main thread.</summary>
    public long LastAllocatedBytes { get; private set; }

    /// <summary>
    /// When above zero every frame advances the game by exactly this many seconds whatever the
    /// clock says (repeatable runs for screenshots and benchmarks); 0 = real time.
    /// </summary>
    public double FixedFrameSeconds { get; set; }

    /// <summary>An input script played before each frame; while it runs it owns the pointer.</summary>
    public ScriptPlayer? Script { get; set; }

    /// <summary>Whether the window is in borderless full screen now.</summary>
    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>
    /// A frame cap that wins over the game's own <see cref="Time.TargetFrameRate"/> (the command
    /// line's --fps): 0 = uncapped; null = the game decides.
    /// </summary>
    public int? FrameRateCap { get; set; }

    /// <summary>Raised after every frame of <see cref="Run"/> (benchmarks read the figures here).</summary>
    public event Action? FrameFinished;

    /// <summary>The GL driver's name for itself (e.g. "llvmpipe (LLVM 15.0.6, 256 bits)"); "" when unknown.</summary>
    public string RendererName { get; private set; } = "";

    /// <summary>True when the window has a multisampled (anti-aliased) surface.</summary>
    public bool Msaa { get; private set; }

    /// <summary>True when the lit shader compiled (false: flat colours).</summary>
    public bool Lit => renderer.Lit;

    /// <summary>Whether a window can be opened here at all (an X11 or Wayland display is set).</summary>
    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Opens the window; throws <see cref="InvalidOperationException"/> when no window can be made.
    /// <paramref name="msaa"/>: true or false forces 4× multisampling on or off; null chooses by
    /// the GL: off on a CPU rasteriser (llvmpipe, softpipe, swrast), where it costs about 40 % of
    /// a frame, on with a real GPU. <paramref name="preferencesReady"/>: the preferences store
    /// being opened beside the window, waited for before the stored placement is read.
    /// <paramref name="buildWhileOpening"/>: builds the first scene on a worker while the window
    /// opens (it runs in this host's world and must not draw: no GL context is current there;
    /// texts are laid out again once the renderer measures them); its exception is rethrown.
    /// </summary>
    public RaylibHost(int width = 540, int height = 960, int seed = 1, string title = "Mirvane", bool? msaa = null, bool rememberWindow = false,
        Task? preferencesReady = null, Action? buildWhileOpening = null)
    {
        if (!DisplayAvailable) throw new InvalidOperationException("no display (DISPLAY is not set)");
        World = World.Reset();
        Input.Reset();
        Application.ResetQuit();
        Application.IsHeadless = false;
        Rng.InitState(seed);
        Screen.SetSize(width, height);
        SceneManager.SceneLoaded += static scene => Log.Info($"[Scene] active: {scene.Name}");
        GpuTextures.NewContext();
        // The first scene is built on a worker (in this world) while the window opens on this
        // thread; neither touches what the other uses until the build is joined below.
        var building = buildWhileOpening != null ? Task.Run(buildWhileOpening) : Task.CompletedTask;
        try
        {
            OpenAndSetUp(width, height, title, msaa, rememberWindow, preferencesReady);
        }
        catch
        {
            try { building.GetAwaiter().GetResult(); }
            catch (Exception e) { Log.Warning($"[RaylibHost] the first scene's build failed as the window did: {e.Message}"); }
            throw;
        }
        building.GetAwaiter().GetResult();
        StartTrace.Mark("first scene built beside the window");
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        renderer = new FrameRenderer();
        World.Render += renderer.Draw;
        // Right after the renderer's buffer swap: the moment the frame reached the screen.
        World.Render += notePresented;
        MemoryLog.AttachFromEnvironment(World);
        StartTrace.Mark("host ready");
    }

    void OpenAndSetUp(int width, int height, string title, bool? msaa, bool rememberWindow, Task? preferencesReady)
    {
        // The fonts' files are read while the window opens; only their upload needs the window.
        FontLibrary.Prefetch();
        StartTrace.Mark("font prefetch started");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The renderer is known only once a window exists, and a second window costs as much as the
        // first, so the automatic choice starts from a guess and reopens only when a GPU was taken for a CPU.
        bool guessSoftware = msaa == null && GlInfo.LikelySoftwareBeforeWindow();
        bool wantMsaa = msaa ?? !guessSoftware;
        Msaa = OpenWindow(width, height, title, wantMsaa);
        StartTrace.Mark("window open");
        RendererName = GlInfo.Renderer();
        bool software = GlInfo.IsSoftware(RendererName);
        if (msaa == null && !wantMsaa && !software && RendererName.Length > 0)
        {
            Raylib.CloseWindow();
            Msaa = OpenWindow(width, height, title, true);
            RendererName = GlInfo.Renderer();
        }
        else if (msaa == null && !Msaa && software)
            Log.Info($"[RaylibHost] software GL ({RendererName}): drawing without MSAA (--msaa turns it on)");
        else if (Msaa && software)
            Log.Info($"[RaylibHost] software GL ({RendererName}): MSAA on as asked; --no-msaa draws about twice as fast");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetTargetFPS(0);
        clickLatch = MouseClickLatch.TryCreate();
        this.rememberWindow = rememberWindow;
        StartTrace.Mark("window set up");
        preferencesReady?.GetAwaiter().GetResult();
        StartTrace.Mark("preferences ready");
        if (rememberWindow) RestorePlacement();
        savedPlacement = seenPlacement = Placement();
    }

    /// <summary>Opens the raylib window, with multisampling when asked and offered; true when it is multisampled.</summary>
    static bool OpenWindow(int width, int height, string title, bool msaa)
    {
        GlInfo.WaitForDisplay(TimeSpan.FromSeconds(5));
        // High-DPI: on a scaled display the window draws at the display's own pixels (sharp text)
        // instead of being enlarged by the desktop; sizes and the pointer stay in window units.
        const ConfigFlags window = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        Raylib.SetConfigFlags(msaa ? window | ConfigFlags.Msaa4xHint : window);
        Raylib.InitWindow(width, height, title);
        if (Raylib.IsWindowReady())
        {
            LogDpi();
            return msaa;
        }
        if (msaa)
        {
            // Some X servers offer no multisampled visual; a plain window still draws.
            Raylib.SetConfigFlags(window);
            Raylib.InitWindow(width, height, title);
            if (Raylib.IsWindowReady())
            {
                LogDpi();
                Log.Warning("[RaylibHost] no anti-aliased window; drawing without MSAA");
                return false;
            }
        }
        throw new InvalidOperationException("the window could not be opened");
    }

    static void LogDpi()
    {
        var dpi = Raylib.GetWindowScaleDPI();
        Log.Info(FormattableString.Invariant($"[RaylibHost] display scale {dpi.X:0.##}: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} window, drawn at {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()} pixels"));
    }

    static long firstPresentedAt;
    static readonly Action notePresented = static () =>
    {
        long now = Stopwatch.GetTimestamp();
        FrameTiming.MarkPresented(now);
        if (firstPresentedAt != 0) return;
        firstPresentedAt = now;
        StartTrace.Mark("first frame presented");
    };

    public void LoadScene(string name)
    {
        World.MakeCurrent();
        World.LoadNow(name);
    }

    /// <summary>
    /// Runs frames until the window closes, the game quits or <paramref name="frames"/> ran
    /// (0 = no limit); saves <paramref name="screenshot"/> of the last frame when given.
    /// </summary>
    public void Run(int frames = 0, string? screenshot = null)
    {
        World.MakeCurrent(); // the thread that runs the frames sees this window's world
        var clock = Stopwatch.StartNew();
        double freq = Stopwatch.Frequency;
        long last = clock.ElapsedTicks;
        double work = 0;
        FramesRun = 0;
        while (true)
        {
            if (Raylib.WindowShouldClose()) break;
            long now = clock.ElapsedTicks;
            FrameTiming.BeginFrame(Stopwatch.GetTimestamp());
            double dt = FixedFrameSeconds > 0 ? FixedFrameSeconds
                : FramesRun == 0 ? 1.0 / Math.Max(30, Time.TargetFrameRate) : (now - last) / freq;
            last = now;
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            // Scenes may set their own rate while they load; the cap asked for on the command line stays.
            if (FrameRateCap is int cap) Time.TargetFrameRate = cap > 0 ? cap : -1;
            FeedInput((float)dt);
            WatchWindow(clock.Elapsed.TotalSeconds);
            if (screenshot != null && frames > 0 && FramesRun == frames - 1) ScreenCapture.CaptureScreenshot(screenshot);
            World.Frame(dt);
            FramesRun++;
            if (FramesRun == 1 && !firstFrameLogged)
            {
                StartTrace.Mark("first frame done");
                firstFrameLogged = true;
                // Timed at the buffer swap: what follows in the frame (deferred destroys) is not waited for.
                var started = Process.GetCurrentProcess().StartTime;
                double sincePresent = firstPresentedAt != 0 ? Stopwatch.GetElapsedTime(firstPresentedAt).TotalMilliseconds : 0;
                Log.Info($"[RaylibHost] first frame {(DateTime.Now - started).TotalMilliseconds - sincePresent:0} ms after the process started");
            }
            LastAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
            LastWorkSeconds = (clock.ElapsedTicks - now) / freq;
            work += LastWorkSeconds;
            FrameFinished?.Invoke();
            if (Application.QuitRequested || (frames > 0 && FramesRun >= frames)) break;
            Pace(clock, now, freq, FrameRateCap is int c ? (c > 0 ? c : -1) : Time.TargetFrameRate);
        }
        double total = clock.Elapsed.TotalSeconds;
        if (FramesRun > 0)
        {
            AverageFrameSeconds = total / FramesRun;
            AverageWorkSeconds = work / FramesRun;
        }
        // Ran out of frames before the capture frame (quit early): capture what the last frame showed is gone, so say so.
        if (screenshot != null && (frames == 0 || FramesRun < frames))
            Log.Warning($"[RaylibHost] the run ended before the last frame; no screenshot written to {screenshot}");
        World.SendApplicationQuit();
        Log.Info($"[RaylibHost] {FramesRun} frames, {AverageFrameSeconds * 1000:0.00} ms per frame ({(AverageFrameSeconds > 0 ? 1 / AverageFrameSeconds : 0):0.0} fps), work {AverageWorkSeconds * 1000:0.00} ms per frame ({(AverageWorkSeconds > 0 ? 1 / AverageWorkSeconds : 0):0.0} fps uncapped)");
    }

    /// <summary>Waits out the rest of the frame for the target rate: sleep most of it, spin the last bit.</summary>
    static void Pace(Stopwatch clock, long frameStart, double freq, int target)
    {
        if (target <= 0) return;
        double end = frameStart / freq + 1.0 / target;
        while (true)
        {
            double remaining = end - clock.ElapsedTicks / freq;
            if (remaining <= 0) return;
            if (remaining > 0.002) Thread.Sleep(1);
            else Thread.SpinWait(64);
        }
    }

    void FeedInput(float frameSeconds)
    {
        var sample = new InputSample();
        int touches = Raylib.GetTouchPointCount();
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        sample.PointerDown = mouseDown || touches > 0;
        sample.Position = touches > 0 && !mouseDown ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        // A press and release inside one event poll leaves no trace in raylib's button state;
        // the latch still saw it, so it counts as a click.
        bool latched = clickLatch?.ClickedWithinFrame(mouseDown) ?? false;
        sample.PointerClicked = !mouseDown && (latched || Raylib.IsMouseButtonPressed(MouseButton.Left));
        sample.Wheel = Raylib.GetMouseWheelMove();
        held.Clear();
        for (int i = 0; i < keyMap.Length; i++)
            if (Raylib.IsKeyDown(keyMap[i].Raylib) || Raylib.IsKeyPressed(keyMap[i].Raylib)) held.Add(keyMap[i].Key);
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        // Keys pressed and released within the frame are only in raylib's queue of presses.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (code is (int)KeyboardKey.LeftAlt or (int)KeyboardKey.RightAlt) alt = true;
            for (int i = 0; i < keyMap.Length; i++)
                if ((int)keyMap[i].Raylib == code) held.Add(keyMap[i].Key);
        }
        if (Script is { Finished: false } script)
        {
            // Waits count the frame time the game itself sees: a stall (a scene or a song loading)
            // is clamped for the game, and a wait must not run ahead of it.
            script.Advance(MathF.Min(frameSeconds, World.Clock.MaximumDeltaTime), Screen.Width, Screen.Height);
            if (script.DrivesPointer)
            {
                sample.PointerDown = script.PointerDown;
                sample.PointerClicked = false;
                sample.Position = script.PointerPosition;
            }
            if (script.KeyThisFrame != Key.None) held.Add(script.KeyThisFrame);
        }
        // From the same key set as the game's keys: a quick press toggles as a held one does.
        bool toggle = fullscreenShortcut.Pressed(held, alt);
        // The window's own shortcut: the game does not see Enter pressed with Alt.
        if (alt) held.Remove(Key.Enter);
        if (toggle) ToggleFullscreen();
        var pad = ReadPad();
        if (Script is { PadThisFrame: not PadButton.None } pressing) pad.Buttons |= PadSample.Bit(pressing.PadThisFrame);
        if (Script is { StickHeld: true } sticking) pad.LeftStick = sticking.Stick;
        // Passed as the set itself: Input enumerates a HashSet without boxing its enumerator.
        Input.Feed(sample, held, pad);
        Input.FeedTypedText(TypedText());
        if (Raylib.IsFileDropped()) Input.FeedDroppedFiles(TakeDroppedFiles());
        else if (Script is { DroppedThisFrame.Count: > 0 } dropping) Input.FeedDroppedFiles(dropping.DroppedThisFrame);
    }

    /// <summary>The characters typed since the last frame (raylib's queue), and a script's; empty in most frames without allocating.</summary>
    string TypedText()
    {
        string script = Script is { TypedThisFrame: { Length: > 0 } s } ? s : "";
        int c = Raylib.GetCharPressed();
        if (c <= 0) return script;
        var text = new System.Text.StringBuilder(script);
        for (; c > 0; c = Raylib.GetCharPressed())
            if (c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) text.Append(char.ConvertFromUtf32(c));
        return text.ToString();
    }

    /// <summary>The first gamepad's buttons and left stick; nothing when none is plugged in.</summary>
    PadSample ReadPad()
    {
        var pad = new PadSample();
        if (!Raylib.IsGamepadAvailable(0))
        {
            if (padSeen) { padSeen = false; Log.Info("[RaylibHost] gamepad unplugged"); }
            return pad;
        }
        if (!padSeen)
        {
            padSeen = true;
            Log.Info($"[RaylibHost] gamepad: {Raylib.GetGamepadName_(0)}");
        }
        for (int i = 0; i < padMap.Length; i++)
            if (Raylib.IsGamepadButtonDown(0, padMap[i].Raylib) || Raylib.IsGamepadButtonPressed(0, padMap[i].Raylib)) pad.Buttons |= PadSample.Bit(padMap[i].Button);
        pad.LeftStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        return pad;
    }

    bool padSeen;

    /// <summary>The paths a file manager dropped on the window since the last frame.</summary>
    static unsafe List<string> TakeDroppedFiles()
    {
        var list = Raylib.LoadDroppedFiles();
        var paths = new List<string>((int)list.Count);
        try
        {
            for (uint i = 0; i < list.Count; i++)
                if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) is { Length: > 0 } path) paths.Add(path);
        }
        finally { Raylib.UnloadDroppedFiles(list); }
        Log.Info($"[RaylibHost] {paths.Count} file(s) dropped on the window");
        return paths;
    }

    /// <summary>Switches borderless full screen on the window's current monitor, and remembers the choice.</summary>
    public void ToggleFullscreen()
    {
        if (!IsFullscreen) SavePlacement(Placement());
        Raylib.ToggleBorderlessWindowed();
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Log.Info($"[RaylibHost] full screen {(IsFullscreen ? "on" : "off")} ({Screen.Width}x{Screen.Height})");
        if (rememberWindow) Prefs.SetInt(FullscreenKey, IsFullscreen ? 1 : 0);
    }

    void WatchWindow(double now)
    {
        if (Raylib.IsWindowResized()) Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        bool nowFocused = Raylib.IsWindowFocused();
        if (nowFocused) everFocused = true;
        // A window that never had focus (a bare X server without a window manager) is not "paused".
        if (nowFocused != focused && everFocused)
        {
            focused = nowFocused;
            if (WindowFocus.PausesApp)
            {
                Log.Info($"[RaylibHost] window {(nowFocused ? "focused: resume" : "lost focus: pause")}");
                World.SendApplicationPause(!nowFocused);
            }
            else Log.Info($"[RaylibHost] window {(nowFocused ? "focused" : "lost focus")} (no pause: the run plays on)");
        }
        if (!rememberWindow || IsFullscreen) return;
        // Moving or resizing reports many steps; store the place once it has settled.
        var p = Placement();
        if (p != seenPlacement) { seenPlacement = p; placementSettle = now + 0.5; }
        else if (placementSettle >= 0 && now >= placementSettle) { placementSettle = -1; SavePlacement(p); }
    }

    static (int X, int Y, int W, int H) Placement()
    {
        var pos = Raylib.GetWindowPosition();
        return ((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    void SavePlacement((int X, int Y, int W, int H) p)
    {
        if (!rememberWindow || p == savedPlacement) return;
        savedPlacement = p;
        Prefs.SetInt(XKey, p.X);
        Prefs.SetInt(YKey, p.Y);
        Prefs.SetInt(WidthKey, p.W);
        Prefs.SetInt(HeightKey, p.H);
    }

    void RestorePlacement()
    {
        int w = Prefs.GetInt(WidthKey, 0), h = Prefs.GetInt(HeightKey, 0);
        if (w >= 180 && h >= 320 && w <= 16384 && h <= 16384) Raylib.SetWindowSize(w, h);
        else if (Prefs.HasKey(WidthKey)) Log.Warning($"[RaylibHost] ignoring the stored window size {w}x{h}");
        if (Prefs.HasKey(XKey) && Prefs.HasKey(YKey))
        {
            int x = Prefs.GetInt(XKey), y = Prefs.GetInt(YKey);
            // Only where the title bar lands on a monitor that is still there.
            if (OnSomeMonitor(x + 40, y + 10)) Raylib.SetWindowPosition(x, y);
            else Log.Info($"[RaylibHost] the stored window position {x},{y} is off every monitor; using the default");
        }
        if (Prefs.GetInt(FullscreenKey, 0) == 1 && !IsFullscreen) Raylib.ToggleBorderlessWindowed();
    }

    static bool OnSomeMonitor(int x, int y)
    {
        int count = Raylib.GetMonitorCount();
        for (int m = 0; m < count; m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            if (x >= at.X && y >= at.Y && x < at.X + Raylib.GetMonitorWidth(m) && y < at.Y + Raylib.GetMonitorHeight(m)) return true;
        }
        return false;
    }

    /// <summary>
    /// Shows the PNG at <paramref name="pngPath"/> as the window's icon (its title bar and the task
    /// bar). A missing or unreadable picture is logged and the window keeps the desktop's default.
    /// </summary>
    public bool SetIcon(string? pngPath)
    {
        if (string.IsNullOrEmpty(pngPath) || !File.Exists(pngPath))
        {
            Log.Warning($"[RaylibHost] no window icon: '{pngPath}' is not there");
            return false;
        }
        var image = Raylib.LoadImage(pngPath);
        try
        {
            if (image.Width <= 0 || image.Height <= 0)
            {
                Log.Warning($"[RaylibHost] no window icon: '{pngPath}' is not a picture");
                return false;
            }
            // The desktop takes icons as 8-bit RGBA only.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(image);
            Log.Info($"[RaylibHost] window icon {Path.GetFileName(pngPath)} ({image.Width}×{image.Height})");
            return true;
        }
        finally
        {
            if (image.Width > 0) Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        if (rememberWindow && !IsFullscreen) SavePlacement(Placement());
        World.Render -= renderer.Draw;
        World.Render -= notePresented;
        renderer.Detach();
        Raylib.CloseWindow();
        Application.IsHeadless = true;
    }
}
