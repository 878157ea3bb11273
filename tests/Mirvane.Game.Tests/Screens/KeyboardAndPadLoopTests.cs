using System.Diagnostics;
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Game.Tests.Screens;

/// <summary>
/// The whole loop played by the keyboard alone and by a gamepad alone, from a fresh data folder:
/// the game itself runs the flows of docs/flows (boot and the tutorial, home, the shop, buying a
/// song, its level, the result, replay, home, settings, the language), headless and in a window.
/// What the flow did is read back from the data folder and the log.
/// </summary>
[Collection(LoopWindowCollection.Name)]
public sealed class KeyboardAndPadLoopTests
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(150);

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Mirvane.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository is not above " + AppContext.BaseDirectory);
    }

    static string Executable()
    {
        var tests = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string exe = Path.Combine(tests.Parent!.Parent!.FullName, "Mirvane.Desktop", tests.Name, "Mirvane.dll");
        Assert.True(File.Exists(exe), "the executable is not built: " + exe);
        return exe;
    }

    internal sealed record Played(int ExitCode, string Log, Dictionary<string, string> Prefs, List<string> Events);

    /// <summary>Starts the game on a flow in a fresh data folder, with a store account of its own.</summary>
    internal static Process Start(string flow, string dir, bool headless, string size, string? display = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (display != null) psi.Environment["DISPLAY"] = display;
        psi.ArgumentList.Add(Executable());
        var args = new List<string> { "--data-dir", Path.Combine(dir, "data"), "--store-dir", Path.Combine(dir, "store"), "--size", size,
            "--script", Path.Combine(RepoRoot(), "docs", "flows", flow) };
        // A window draws at 30 frames a second: the flows take the same time and the machine has room for the rest.
        args.AddRange(headless ? new[] { "--headless" } : new[] { "--fps", "30" });
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = dir; // never the user's own data folder or store
        return Process.Start(psi)!;
    }

    internal static async Task<Played> Finish(Process p, string dir)
    {
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(Patience);
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException) { p.Kill(true); throw new TimeoutException("the flow did not end: " + await stdout); }
        string log = await stdout + await stderr;
        var prefs = new Dictionary<string, string>(StringComparer.Ordinal);
        using (var store = SqlitePrefsStore.Open(Path.Combine(dir, "data", "prefs.db")))
            foreach (var key in new[] { "Coral Street Lanterns.mp3", "language_id", "diamonds", "bestscoreCoral Street Lanterns.mp3", "runhistoryCoral Street Lanterns.mp3" })
                if (store.TryGet(key, out var v)) prefs[key] = v.Kind == PrefKind.Text ? v.Text ?? "" : v.Int.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return new Played(p.ExitCode, log, prefs, Events(Path.Combine(dir, "data", "analytics.jsonl")));
    }

    /// <summary>The analytics events of the run in order, a screen event by the screen's name.</summary>
    static List<string> Events(string file)
    {
        var events = new List<string>();
        if (!File.Exists(file)) return events;
        foreach (var line in File.ReadLines(file))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            var root = doc.RootElement;
            string name = root.GetProperty("event").GetString() ?? "";
            if (name == "screen" && root.GetProperty("params").TryGetProperty("item_name", out var screen)) name = screen.GetString() ?? name;
            events.Add(name);
        }
        return events;
    }

    /// <summary>What the loop leaves behind when every step of it happened.</summary>
    internal static void AssertTheWholeLoop(Played run, string what)
    {
        what += " (a screen's buttons changed? the flow's steps may need changing: see the comments of docs/flows)";
        Assert.True(run.ExitCode == 0, $"{what}: exit {run.ExitCode}\n{run.Log}");
        // Boot, the tutorial's level, home, the bought song's level, home again.
        var scenes = run.Log.Split('\n').Where(l => l.Contains("[Scene] active: ")).Select(l => l[(l.IndexOf("active: ", StringComparison.Ordinal) + 8)..].Trim()).ToList();
        Assert.True(scenes.Count == 5 && scenes[0] == "Boot" && scenes[1].StartsWith("Theme", StringComparison.Ordinal) && scenes[2] == "Home"
            && scenes[3].StartsWith("Theme", StringComparison.Ordinal) && scenes[4] == "Home",
            $"{what}: scenes {string.Join(" → ", scenes)}; events {string.Join(", ", run.Events)}");
        Assert.Contains("(diamond1): credited 100 diamonds", run.Log);
        // The song bought with 50 of the 125 diamonds (15 to start, 10 of the daily gift, 100 from the store), then played by keys.
        Assert.Equal("OPEN", run.Prefs.GetValueOrDefault("Coral Street Lanterns.mp3"));
        Assert.Equal("75", run.Prefs.GetValueOrDefault("diamonds"));
        Assert.True(int.Parse(run.Prefs.GetValueOrDefault("bestscoreCoral Street Lanterns.mp3", "0"), System.Globalization.CultureInfo.InvariantCulture) > 0,
            $"{what}: no landing in the bought song's level");
        Assert.Contains("\"Score\":", run.Prefs.GetValueOrDefault("runhistoryCoral Street Lanterns.mp3", ""));
        Assert.Equal("id", run.Prefs.GetValueOrDefault("language_id"));
        // In this order: bought, played, its result, Replay (the song starts again), home, settings, the language changed.
        string[] steps = { "item_buy", "song_start", "PLAY_GAME", "RESULT_GAME", "song_start", "HOME", "SETTINGS", "LANGUAGE_SELECTION", "Change_Language" };
        int at = run.Events.IndexOf("currency_income");
        foreach (var step in steps)
        {
            int next = at < 0 ? -1 : run.Events.IndexOf(step, at + 1);
            Assert.True(next > at, $"{what}: no {step} after the purchase where the loop has it; events: {string.Join(", ", run.Events)}");
            at = next;
        }
    }

    // The flows walk the portrait layout's buttons (the wide one has its own ways between them).
    [Theory]
    [InlineData("keyboard-loop.txt", "540x960")]
    [InlineData("gamepad-loop.txt", "540x960")]
    public async Task The_keyboard_alone_and_a_gamepad_alone_complete_the_whole_loop_headless(string flow, string size)
    {
        var dir = Directory.CreateTempSubdirectory("mirvane-loop-").FullName;
        try
        {
            var run = await Finish(Start(flow, dir, headless: true, size), dir);
            AssertTheWholeLoop(run, $"{flow} at {size}");
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>A virtual X server (Xvfb) on a free display number, ended with the test; null when Xvfb is not installed.</summary>
    internal sealed class OwnDisplay : IDisposable
    {
        readonly Process server;
        public string Display { get; }

        OwnDisplay(Process server, string display)
        {
            this.server = server;
            Display = display;
        }

        public static OwnDisplay? TryStart()
        {
            string? xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
            if (xvfb == null) return null;
            for (int n = 400 + Environment.ProcessId % 300, tries = 0; tries < 40; n++, tries++)
            {
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
                var p = Process.Start(psi)!;
                for (int i = 0; i < 100 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(50);
                if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return new OwnDisplay(p, $":{n}");
                if (!p.HasExited) p.Kill();
                p.Dispose();
            }
            return null;
        }

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        static extern int kill(int pid, int signal);

        public void Dispose()
        {
            try
            {
                // SIGTERM: the server removes its socket and lock file as it goes.
                if (!server.HasExited && kill(server.Id, 15) == 0) server.WaitForExit(5000);
                if (!server.HasExited) { server.Kill(); server.WaitForExit(5000); }
            }
            catch (InvalidOperationException) { }
            server.Dispose();
        }
    }
}

/// <summary>
/// The loop tests run after the rest of the suite, alone: the game's processes take the machine
/// (two windows drawing for a minute), and tests that count a frame's allocations or time share it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LoopWindowCollection
{
    public const string Name = "Whole loop in the window";
}

/// <summary>The keyboard's and the gamepad's loop in the real window, both at once.</summary>
[Collection(LoopWindowCollection.Name)]
public sealed class KeyboardAndPadLoopWindowTests
{
    sealed class WindowFactAttribute : FactAttribute
    {
        public WindowFactAttribute()
        {
            if (!RaylibHost.DisplayAvailable) Skip = "SKIPPED: no display";
        }
    }

    [WindowFact]
    public async Task The_keyboard_alone_and_a_gamepad_alone_complete_the_whole_loop_in_the_window()
    {
        // Both windows at once: each flow takes a minute of real time. Each on an X server of its
        // own when one can be started, so no other window takes the focus from it (a window without
        // the focus pauses the game) and it takes the focus from no other test's window.
        var dirs = new[] { Directory.CreateTempSubdirectory("mirvane-loop-").FullName, Directory.CreateTempSubdirectory("mirvane-loop-").FullName };
        using var keysServer = KeyboardAndPadLoopTests.OwnDisplay.TryStart();
        using var padServer = KeyboardAndPadLoopTests.OwnDisplay.TryStart();
        try
        {
            var keys = KeyboardAndPadLoopTests.Start("keyboard-loop.txt", dirs[0], headless: false, "540x960", keysServer?.Display);
            var pad = KeyboardAndPadLoopTests.Start("gamepad-loop.txt", dirs[1], headless: false, "540x960", padServer?.Display);
            var played = await Task.WhenAll(KeyboardAndPadLoopTests.Finish(keys, dirs[0]), KeyboardAndPadLoopTests.Finish(pad, dirs[1]));
            KeyboardAndPadLoopTests.AssertTheWholeLoop(played[0], "the keyboard in the window");
            KeyboardAndPadLoopTests.AssertTheWholeLoop(played[1], "the gamepad in the window");
        }
        finally
        {
            foreach (var d in dirs) Directory.Delete(d, true);
        }
    }
}
