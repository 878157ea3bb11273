using System.Diagnostics;
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Engine.Tests.Platform;
using Xunit;

namespace Mirvane.Engine.Tests.Hosting;

/// <summary>The window's desktop habits: quick clicks, remembered place and full screen, freed GPU pictures.</summary>
[Collection(Mirvane.Tests.DeviceCollection.Name)]
public class DesktopWindowTests
{
    static string RaylibLibrary => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void TheShippedRaylibLibraryNamesTheGlfwFunctionsTheClickLatchNeeds()
    {
        var found = ElfSymbols.Read(RaylibLibrary, "InitWindow", "glfwSetInputMode", "glfwGetMouseButton", "NoSuchFunction");
        Assert.Equal(new[] { "InitWindow", "glfwGetMouseButton", "glfwSetInputMode" }, found.Keys.Order());
        Assert.All(found.Values, v => Assert.True(v > 0));
    }

    [Fact]
    public void AFileThatIsNotElfIsRefused()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("fake.so"), "not a library at all, just words to fill sixty-four bytes of header space");
        Assert.Throws<InvalidDataException>(() => ElfSymbols.Read(dir.File("fake.so"), "InitWindow"));
    }

    /// <summary>Makes every frame slow, as a software GL does, so a click's press and release land in one poll.</summary>
    sealed class SlowFrames : Behaviour
    {
        protected internal override void Update() => Thread.Sleep(45);
    }

    [DisplayFact]
    public void QuickClicksFromTheXServerEachPressTheButtonOnce()
    {
        var xdotool = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);
        if (xdotool == null) { Console.WriteLine("SKIPPED: xdotool is not installed"); return; }
        int clicks = 0;
        SceneManager.Register("QuickClicks", _ =>
        {
            var canvas = UIFactory.CreateCanvas();
            UIFactory.CreateButton(canvas.Transform, "Play", "PLAY", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2000f, 4000f), Color.White, () => clicks++);
            new GameObject("Slow").AddComponent<SlowFrames>();
        });
        using var host = new RaylibHost(270, 480, title: "Mirvane quick clicks");
        host.LoadScene("QuickClicks");
        host.Run(5);
        // Other windows on the same display (another test run) may cover this one: raise it first.
        // xdotool sends each click's press and release about 12 ms apart, inside one 45 ms frame.
        var psi = new ProcessStartInfo(xdotool,
            "search --sync --name \"^Mirvane quick clicks$\" windowraise %1 mousemove --window %1 135 240 sleep 0.2 click --repeat 8 --delay 150 1")
        { UseShellExecute = false, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        int frames = 0;
        while (!p.HasExited && frames++ < 400) host.Run(1);
        host.Run(10);
        if (!p.HasExited) { p.Kill(); Assert.Fail("xdotool did not finish (window not found?)"); }
        Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
        Assert.Equal(8, clicks);
    }

    // F11 and Alt+Enter were read with the plain pressed test, which misses a press and release
    // inside one frame: one quick press in four toggled full screen.
    [DisplayFact]
    public void QuickF11AndAltEnterPressesFromTheXServerEachToggleFullScreenOnce()
    {
        var xdotool = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);
        if (xdotool == null) { Console.WriteLine("SKIPPED: xdotool is not installed"); return; }
        var saved = Prefs.Store;
        Prefs.Store = new MemoryPrefsStore();
        var toggles = new List<string>();
        Action<LogEntry> onLog = e => { if (e.Message.StartsWith("[RaylibHost] full screen ", StringComparison.Ordinal)) lock (toggles) toggles.Add(e.Message); };
        Log.Written += onLog;
        int Count() { lock (toggles) return toggles.Count; }
        try
        {
            SceneManager.Register("QuickKeys", _ => new GameObject("Slow").AddComponent<SlowFrames>());
            using var host = new RaylibHost(270, 480, title: "Mirvane quick keys");
            host.LoadScene("QuickKeys");
            host.Run(5);
            // Each press and its release are sent back to back, inside one 45 ms frame; the next
            // press only once this one has toggled (two presses in one frame are one press).
            string[] presses =
            {
                "keydown --delay 0 F11 keyup --delay 0 F11",
                "keydown --delay 0 alt keydown --delay 0 Return keyup --delay 0 Return keyup --delay 0 alt",
            };
            for (int n = 0; n < 8; n++)
            {
                var psi = new ProcessStartInfo(xdotool,
                    "search --sync --name \"^Mirvane quick keys$\" windowraise %1 windowfocus --sync %1 " + presses[n / 4])
                { UseShellExecute = false, RedirectStandardError = true };
                using var p = Process.Start(psi)!;
                int frames = 0;
                while (!p.HasExited && frames++ < 400) host.Run(1);
                if (!p.HasExited) { p.Kill(); Assert.Fail("xdotool did not finish (window not found?)"); }
                Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
                for (int wait = 0; wait < 100 && Count() < n + 1; wait++) host.Run(1);
                host.Run(5);
                Assert.Equal(n + 1, Count());
            }
            Assert.False(host.IsFullscreen);
        }
        finally
        {
            Log.Written -= onLog;
            Prefs.Store = saved;
        }
    }

    // A second start on a data folder in use said so only on the terminal, which a player who
    // started the game from a desktop icon never sees.
    [DisplayFact]
    public void TheNoticeWindowShowsItsMessageUntilAQuickEnterOrItsTimeRunsOut()
    {
        var xdotool = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);
        if (xdotool == null) { Console.WriteLine("SKIPPED: xdotool is not installed"); return; }
        using var dir = new TempFolder();
        Assert.False(NoticeWindow.Show("Mirvane notice timeout", "Nobody answers this one.", maxFrames: 5, screenshot: dir.File("notice.png")));
        Assert.True(new FileInfo(dir.File("notice.png")).Length > 1000);

        // A quick Enter, tried again every half second until the window has gone (a loaded machine may miss the first).
        using var stop = new CancellationTokenSource();
        var presser = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                var psi = new ProcessStartInfo(xdotool,
                    "search --name \"^Mirvane notice$\" windowraise %1 windowfocus --sync %1 keydown --delay 0 Return keyup --delay 0 Return")
                { UseShellExecute = false, RedirectStandardError = true };
                using (var p = Process.Start(psi)!) p.WaitForExit(5000);
                Thread.Sleep(500);
            }
        });
        bool answered = NoticeWindow.Show("Mirvane notice", "Mirvane is already running with this data folder.", maxFrames: 30 * 60);
        stop.Cancel();
        presser.Wait(10000);
        Assert.True(answered);
    }

    [Theory]
    [InlineData("short", 10, "short")]
    [InlineData("one two three four", 9, "one two|three|four")]
    [InlineData("a\n\nb", 10, "a||b")]
    [InlineData("/a/very/long/path/without/spaces x", 8, "/a/very/long/path/without/spaces|x")]
    public void NoticeTextWrapsAtSpacesAndKeepsItsLineBreaks(string text, int width, string lines)
        => Assert.Equal(lines, string.Join("|", NoticeWindow.Wrap(text, width)));

    [DisplayFact]
    public void TheWindowComesBackAtItsRememberedSizeAndAFullScreenChoiceIsStored()
    {
        var saved = Prefs.Store;
        Prefs.Store = new MemoryPrefsStore();
        try
        {
            Prefs.SetInt(RaylibHost.WidthKey, 400);
            Prefs.SetInt(RaylibHost.HeightKey, 700);
            using (var host = new RaylibHost(270, 480, rememberWindow: true))
            {
                Assert.Equal((400, 700), (Engine.Core.Screen.Width, Engine.Core.Screen.Height));
                host.ToggleFullscreen();
                Assert.True(host.IsFullscreen);
                Assert.Equal(1, Prefs.GetInt(RaylibHost.FullscreenKey));
                host.ToggleFullscreen();
                Assert.False(host.IsFullscreen);
                Assert.Equal(0, Prefs.GetInt(RaylibHost.FullscreenKey));
                Raylib_cs.Raylib.SetWindowSize(360, 640);
                host.Run(2);
            }
            Assert.Equal((360, 640), (Prefs.GetInt(RaylibHost.WidthKey), Prefs.GetInt(RaylibHost.HeightKey)));

            // Nonsense stored values are ignored: the default size is used.
            Prefs.SetInt(RaylibHost.WidthKey, -5);
            Prefs.SetInt(RaylibHost.HeightKey, 999999);
            using (new RaylibHost(270, 480, rememberWindow: true))
                Assert.Equal((270, 480), (Engine.Core.Screen.Width, Engine.Core.Screen.Height));
        }
        finally
        {
            Prefs.Store = saved;
        }
    }

    [DisplayFact]
    public void TheGpuCopyOfAPictureNothingUsesAnyMoreIsFreed()
    {
        var kept = new Texture2D(8, 8);
        Image? shown = null;
        SceneManager.Register("GpuRelease", _ =>
        {
            var canvas = UIFactory.CreateCanvas();
            UIFactory.CreateImage(canvas.Transform, "Kept", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f), Color.White, kept);
            shown = UIFactory.CreateImage(canvas.Transform, "Dropped", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f), Color.White, new Texture2D(8, 8));
        });
        using var host = new RaylibHost(270, 480);
        host.LoadScene("GpuRelease");
        host.Run(2);
        // Anything the first frames left behind goes first, so the count below is this picture's alone.
        Collect();
        GpuTextures.ReleaseUnused();
        int before = GpuTextures.LiveCount;
        DropPicture(shown!);
        shown = null;
        host.Run(1);
        Collect();
        Assert.Equal(1, GpuTextures.ReleaseUnused());
        Assert.Equal(before - 1, GpuTextures.LiveCount);
        // The picture still in use keeps its GPU copy.
        host.Run(1);
        Assert.Equal(0, GpuTextures.ReleaseUnused());
        GC.KeepAlive(kept);
    }

    static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    static void DropPicture(Image image)
    {
        image.Texture = null;
        GameObject.Destroy(image.GameObject);
    }
}
