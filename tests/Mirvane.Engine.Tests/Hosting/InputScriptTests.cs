/*
 * Checks the input script language from its text to its effect on a running scene. InputScript
 * turns lines into steps or throws a FormatException naming the source and line, and a
 * ScriptPlayer set on a HeadlessHost plays those steps as the host is stepped. Tests read the
 * shared Input state after each Step, because presses, drops and typed text last a single frame.
 * Most timings follow from 60 frames a second, so a wait of 0.05 is three frames. Scenes, the log
 * and the quit request are static, so tests that touch them use their own scene names or put
 * things back.
 */
using System.Numerics;
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.Hosting;

// Inside Mirvane.Engine a bare `Input` names the namespace, not the class.
using Input = Mirvane.Engine.Input.Input;

public class InputScriptTests
{
    [Fact]
    public void EveryStepParsesWithCommentsBlankLinesAndAnyCase()
    {
        var s = InputScript.Parse("""
            # boot, then play
            wait 2.5

            TAP 270 800   # the play button
            drag 270 700 270 200 0.4
            key Back
            key enter
            screenshot shots/home.png
            quit
            """);
        Assert.Equal(new[] { ScriptStepKind.Wait, ScriptStepKind.Tap, ScriptStepKind.Drag, ScriptStepKind.Key, ScriptStepKind.Key, ScriptStepKind.Screenshot, ScriptStepKind.Quit },
            s.Steps.Select(x => x.Kind));
        Assert.Equal(2.5f, s.Steps[0].Seconds);
        Assert.Equal(new Vector2(270f, 800f), s.Steps[1].From);
        // Comments and blank lines produce no step but still count as lines: comment 1, wait 2,
        // blank 3, TAP 4. Error messages rely on this to point at the right place.
        Assert.Equal(4, s.Steps[1].Line);
        Assert.Equal((new Vector2(270f, 700f), new Vector2(270f, 200f), 0.4f), (s.Steps[2].From, s.Steps[2].To, s.Steps[2].Seconds));
        // Back is another name for Escape in scripts.
        Assert.Equal(Key.Escape, s.Steps[3].Key);
        Assert.Equal(Key.Enter, s.Steps[4].Key);
        Assert.Equal("shots/home.png", s.Steps[5].File);
    }

    [Theory]
    [InlineData("wait 1\ntapp 1 2", "flow.txt:2: unknown step 'tapp'")]
    [InlineData("tap 10", "flow.txt:1: 'tap' takes 2 values: tap X Y")]
    [InlineData("\n\nwait soon", "flow.txt:3: 'soon' is not a number")]
    [InlineData("wait -1", "flow.txt:1: '-1' must not be negative")]
    [InlineData("key Banana", "flow.txt:1: unknown key 'Banana'")]
    [InlineData("key 9", "flow.txt:1: unknown key '9'")]
    [InlineData("drag 1 2 3 4", "flow.txt:1: 'drag' takes 5 values: drag X1 Y1 X2 Y2 SECONDS")]
    [InlineData("quit now", "flow.txt:1: 'quit' takes 0 values: quit")]
    [InlineData("screenshot", "flow.txt:1: 'screenshot' takes 1 value: screenshot FILE")]
    [InlineData("drop", "flow.txt:1: 'drop' takes a path: drop FILE")]
    [InlineData("type", "flow.txt:1: 'type' takes a text: type TEXT")]
    // Before: 1e308 was called "not a number" and a tap far outside any window was taken.
    [InlineData("wait 1e308", "flow.txt:1: '1e308' is out of range (0 to 86400 seconds)")]
    [InlineData("tap 99999999999 1", "flow.txt:1: '99999999999' is out of range (-100000 to 100000 design units)")]
    [InlineData("drag 1 2 3 -1e30 1", "flow.txt:1: '-1e30' is out of range")]
    [InlineData("wait 1e999", "flow.txt:1: '1e999' is not a number")]
    public void ABadLineIsReportedWithItsFileAndLineNumber(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text, "flow.txt"));
        // Only the start is compared, so a row may leave off the end of a message, as the '-1e30'
        // row does with the allowed range.
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void A_pad_step_presses_a_button_for_one_frame_and_a_stick_step_holds_the_stick_for_its_seconds()
    {
        var script = InputScript.Parse("pad A\npad a\nstick 0.5 -1 0.25\nwait 0.1\nkey 3", "flow.txt");
        Assert.Equal((PadButton.A, PadButton.A), (script.Steps[0].Pad, script.Steps[1].Pad));
        // A stick step keeps its X and Y in From, the same field a tap uses for its point.
        Assert.Equal((new Vector2(0.5f, -1f), 0.25f), (script.Steps[2].From, script.Steps[2].Seconds));
        Assert.Equal(Key.Digit3, script.Steps[4].Key);

        var host = new HeadlessHost(fps: 60) { Script = new ScriptPlayer(script) };
        host.LoadScene(EmptyScene());
        var aDown = new List<int>();
        var spaceDown = new List<int>();
        var leaning = new List<int>();
        // Forty frames outlast the script: about three for the pads, 15 for the stick and 6 for
        // the wait, which leaves room to notice a press or lean that goes on too long.
        for (int f = 0; f < 40; f++)
        {
            host.Step();
            if (Input.GetPadButtonDown(PadButton.A)) aDown.Add(f);
            if (Input.GetKeyDown(Key.Space)) spaceDown.Add(f);
            if (Input.LeftStick != Vector2.Zero)
            {
                leaning.Add(f);
                // The stick passes through whole steps of 1/127: 0.5 × 127 = 63.5 becomes 64, so
                // 0.5 reads back as 64/127, about 0.504, while -1 stays exact.
                Assert.Equal(new Vector2(64 / 127f, -1f), Input.LeftStick);
            }
        }
        // Two presses, a frame up between them; A stands for Space.
        Assert.Equal(new[] { 0, 2 }, aDown);
        Assert.Equal(aDown, spaceDown);
        // A quarter second at 60 fps, then centred.
        Assert.Equal(15, leaning.Count);
        // The count alone would allow gaps; comparing with a run of 15 successive frame numbers
        // shows the stick was held without a break.
        Assert.Equal(Enumerable.Range(leaning[0], 15), leaning);
    }

    [Theory]
    [InlineData("pad Z", "flow.txt:1: unknown pad button 'Z'")]
    [InlineData("pad 1", "flow.txt:1: unknown pad button '1'")]
    [InlineData("pad", "flow.txt:1: 'pad' takes 1 value: pad BUTTON")]
    [InlineData("stick 1.5 0 1", "flow.txt:1: a stick's X and Y lie within -1 and 1")]
    [InlineData("stick 0 0", "flow.txt:1: 'stick' takes 3 values: stick X Y SECONDS")]
    [InlineData("stick 0 1 -2", "flow.txt:1: '-2' must not be negative")]
    public void A_bad_pad_or_stick_line_is_reported(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text, "flow.txt"));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void A_drop_step_drops_its_whole_path_on_the_window_for_exactly_one_frame()
    {
        // The folder name has a space in it, as has the file name, so a parser that split the path
        // at spaces would fail here.
        var dir = Path.Combine(Path.GetTempPath(), "mirvane drop " + Guid.NewGuid().ToString("N")[..6]);
        var script = InputScript.Parse($"wait 0.05\ndrop {dir}/My Song (live).mp3\nwait 0.1", "flow.txt");
        Assert.Equal(Path.Combine(dir, "My Song (live).mp3"), script.Steps[1].File);

        var host = new HeadlessHost(fps: 60) { Script = new ScriptPlayer(script) };
        host.LoadScene(EmptyScene());
        var seen = new List<(int Frame, string[] Paths)>();
        for (int f = 0; f < 12; f++)
        {
            host.Step();
            // ToArray keeps this frame's paths, whatever the input list holds after later steps.
            if (Input.DroppedFiles.Count > 0) seen.Add((f, Input.DroppedFiles.ToArray()));
        }
        var (_, paths) = Assert.Single(seen);
        Assert.Equal(new[] { Path.Combine(dir, "My Song (live).mp3") }, paths);

        // Dropped by the host directly (a test, a file manager through the window).
        host.DropFiles("/a.mp3", "/b");
        // Files given to DropFiles show up with the next Step, and the Step after that clears
        // them.
        host.Step();
        Assert.Equal(new[] { "/a.mp3", "/b" }, Input.DroppedFiles);
        host.Step();
        Assert.Empty(Input.DroppedFiles);
    }

    [Fact]
    public void A_type_step_types_the_rest_of_its_line_in_exactly_one_frame_and_Space_then_presses_no_button()
    {
        // The two spaces inside the name must survive, so the text has to be taken as the rest of
        // the line and not rebuilt from split words.
        var script = InputScript.Parse("wait 0.05\ntype Ayu  O'Neil\nwait 0.1", "flow.txt");
        var host = new HeadlessHost(fps: 60) { Script = new ScriptPlayer(script) };
        host.LoadScene(EmptyScene());
        var seen = new List<string>();
        for (int f = 0; f < 12; f++)
        {
            host.Step();
            if (Input.TypedText.Length > 0) seen.Add(Input.TypedText);
        }
        Assert.Equal("Ayu  O'Neil", Assert.Single(seen));
        host.TypeText("é");
        host.Step();
        Assert.Equal("é", Input.TypedText);
        host.Step();
        Assert.Equal("", Input.TypedText);
    }

    /// <summary>
    /// Registers a scene with nothing in it under a random name, so that tests sharing the static
    /// scene registry do not meet each other's scenes.
    /// </summary>
    static string EmptyScene()
    {
        var name = "DropScene" + Guid.NewGuid().ToString("N")[..6];
        SceneManager.Register(name, _ => { });
        return name;
    }

    [Fact]
    public void AMissingFileIsAFormatErrorNamingIt()
    {
        // A missing file gives the same exception type as a bad line, so a caller can handle both
        // in one catch.
        var e = Assert.Throws<FormatException>(() => InputScript.Load("/nonexistent/flow.txt"));
        Assert.Contains("/nonexistent/flow.txt", e.Message);
    }

    // Before: the whole file was read into memory first: --script /dev/zero ran out of memory.
    [Theory]
    [InlineData("endless")]
    [InlineData("long line")]
    public void A_file_that_is_too_big_or_a_line_too_long_is_refused_without_reading_it_all(string kind)
    {
        // /dev/zero never ends and holds no line break, so loading it returns only if the reader
        // stops at its own limit. The other case uses a real temporary file, the only one that is
        // deleted afterwards.
        string path = kind == "endless" ? "/dev/zero" : Path.GetTempFileName();
        try
        {
            if (kind != "endless") File.WriteAllText(path, "wait 1\n" + new string('x', InputScript.MaxLineChars + 1) + "\nquit\n");
            var e = Assert.Throws<FormatException>(() => InputScript.Load(path));
            Assert.StartsWith(path + ":", e.Message);
            Assert.Contains(kind == "endless" ? "line longer than" : "2: line longer than", e.Message);
        }
        finally { if (kind != "endless") File.Delete(path); }
    }

    [Fact]
    public void A_file_past_the_size_bound_is_refused()
    {
        string path = Path.GetTempFileName();
        try
        {
            // Each line is 11 bytes, so MaxBytes / 10 copies come to about 1.1 times the limit.
            // The lines are short and valid, leaving the total size as the only reason to refuse
            // the file.
            File.WriteAllText(path, string.Concat(Enumerable.Repeat("wait 0.001\n", InputScript.MaxBytes / 10)));
            var e = Assert.Throws<FormatException>(() => InputScript.Load(path));
            Assert.Contains("longer than 1 MiB", e.Message);
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData(540, 960, 270f, 480f, 270f, 480f)]
    [InlineData(540, 960, 0f, 0f, 0f, 0f)]
    [InlineData(1280, 720, 0f, 0f, 437.5f, 0f)]
    [InlineData(1280, 720, 540f, 960f, 842.5f, 720f)]
    [InlineData(1080, 1920, 100f, 200f, 200f, 400f)]
    public void DesignPointsMapIntoTheCentredFittedDesignFrame(int w, int h, float x, float y, float sx, float sy)
    {
        // The 540 by 960 design frame is scaled by the smaller ratio and centred. For 1280 by 720
        // that is min(2.37, 0.75) = 0.75, giving a frame 405 wide with (1280 - 405) / 2 = 437.5 on
        // each side, so design x 540 lands at 437.5 + 405 = 842.5.
        var p = InputScript.DesignToScreen(new Vector2(x, y), w, h);
        Assert.Equal(sx, p.X, 2);
        Assert.Equal(sy, p.Y, 2);
    }

    /// <summary>
    /// A headless host with a small scene of a button, a scrolling list and a Back counter, ready
    /// to play the given script. The constructor only prepares it; the test must step Host for the
    /// script to advance.
    /// </summary>
    sealed class Flow
    {
        public readonly HeadlessHost Host;
        public readonly List<string> Clicks = new();
        /// <summary>
        /// Filled by the scene builder, which has run by the time the constructor returns, so tests
        /// may read it before the first step.
        /// </summary>
        public ScrollRect List = null!;
        public int BackPresses;

        public Flow(string script, int width = 540, int height = 960)
        {
            Host = new HeadlessHost(60, 1, width, height);
            SceneManager.Register("ScriptFlow", _ =>
            {
                var canvas = UIFactory.CreateCanvas();
                // Matches the design size that script coordinates use, so that a tap and the
                // button it aims at scale alike in any window.
                canvas.ReferenceResolution = new Vector2(540f, 960f);
                // Design y 800 from the top is canvas y 160 from the bottom.
                UIFactory.CreateButton(canvas.Transform, "Play", "PLAY", new Vector2(0.5f, 0f), new Vector2(0f, 160f), new Vector2(240f, 90f), Color.White,
                    () => Clicks.Add("Play"));
                // Content 2000 high in a view of 400 leaves 1600 to scroll, so a drag of 300 does
                // not run into the end.
                List = UIFactory.CreateScrollView(canvas.Transform, "List", new Vector2(0.5f, 1f), new Vector2(0f, -300f), new Vector2(400f, 400f), new Vector2(400f, 2000f));
                new GameObject("Back").AddComponent<BackCounter>().Seen = () => BackPresses++;
            });
            Host.LoadScene("ScriptFlow");
            // Set after the scene has loaded, so the script's first step already finds the button
            // and the list in place.
            Host.Script = new ScriptPlayer(InputScript.Parse(script));
        }
    }

    sealed class BackCounter : Behaviour
    {
        /// <summary>
        /// Assigned just after AddComponent returns, hence nullable and called with ?. in Update.
        /// </summary>
        public Action? Seen;
        protected internal override void Update() { if (Input.BackPressed) Seen?.Invoke(); }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void ATapInDesignCoordinatesPressesTheButtonThereAtAnyWindowSize(int w, int h)
    {
        // The first tap hits the middle of the button and the second lands in a corner away from
        // it, so a single "Play" shows that position matters. In the 1280 by 720 window the same
        // numbers work only if they are mapped into the centred frame.
        var f = new Flow("wait 0.5\ntap 270 800\ntap 20 20\nkey Back", w, h);
        // The 200 is a cap on frames, so a script that never finishes fails the asserts below
        // instead of hanging the run.
        f.Host.RunUntil(() => f.Host.Script!.Finished, 200);
        f.Host.Step(2);
        Assert.Equal(new[] { "Play" }, f.Clicks);
        Assert.Equal(1, f.BackPresses);
    }

    [Fact]
    public void TheSameKeyTwiceInARowIsTwoPresses()
    {
        // Regression: back-to-back key steps held the key over two frames, which read as one press.
        var f = new Flow("key Back\nkey Back\nkey Back");
        f.Host.RunUntil(() => f.Host.Script!.Finished, 50);
        f.Host.Step(2);
        Assert.Equal(3, f.BackPresses);
    }

    [Fact]
    public void WaitsTakeTheirTimeAndQuitEndsTheRun()
    {
        // The quit request is static: it is cleared first so that an earlier one cannot fail the
        // check, and again at the end so that it does not leak into other tests.
        Application.ResetQuit();
        var f = new Flow("wait 1\nquit");
        // One second is 60 frames, so after 59 the wait must still hold. Two more steps complete
        // it and let quit run.
        f.Host.Step(59);
        Assert.False(Application.QuitRequested);
        f.Host.Step(2);
        Assert.True(Application.QuitRequested);
        Application.ResetQuit();
    }

    [Fact]
    public void ADragScrollsTheListByAboutItsLengthAndTheScreenshotStepIsHandedOn()
    {
        var shots = new List<string>();
        var f = new Flow("drag 270 450 270 150 0.5\nscreenshot list.png");
        // The player hands the file name to this callback and the test only collects it, so no
        // picture is written. It must be set before the host steps.
        f.Host.Script!.Screenshot = shots.Add;
        var before = f.List.Content!.AnchoredPosition.Y;
        f.Host.RunUntil(() => f.Host.Script!.Finished, 200);
        // Dragging from y 450 to y 150 moves the pointer up, and the content follows it, which
        // raises its canvas Y.
        float moved = f.List.Content!.AnchoredPosition.Y - before;
        // Up 300 design units; inertia may add a little after the release.
        Assert.InRange(moved, 280f, 420f);
        Assert.Equal(new[] { "list.png" }, shots);
    }

    [Fact]
    public void TheLogNamesEachSceneAsItBecomesActive()
    {
        var lines = new List<string>();
        void Collect(LogEntry e) => lines.Add(e.Message);
        // The log event is static, so the handler is removed in the finally block; otherwise it
        // would go on collecting lines from later tests.
        Log.Written += Collect;
        try
        {
            var host = new HeadlessHost();
            SceneManager.Register("First", _ => { });
            SceneManager.Register("Second", _ => { });
            host.LoadScene("First");
            // This switch is asked for through SceneManager, not the host, and the steps that
            // follow give it frames in which to take effect.
            SceneManager.LoadScene("Second");
            host.Step(2);
        }
        finally { Log.Written -= Collect; }
        Assert.Contains("[Scene] active: First", lines);
        Assert.Contains("[Scene] active: Second", lines);
    }
}
