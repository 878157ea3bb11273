/*
 * Replays recorded level frames through BareScene in a raylib window and prints one line of timing
 * figures. Main reads the options, loads the recording, opens the window, draws the warm-up frames
 * and then times one pass over the recording. The window has to exist before the scene is built,
 * since its textures and shaders go to the GPU, and the scene is unloaded before the window
 * closes. FirstFrame is a separate path that needs no recording. The exit code is 2 for bad
 * arguments or an empty recording and 1 when no window opens.
 */
using System.Diagnostics;
using System.Globalization;
using Mirvane.Bench.Recording;
using Raylib_cs;

namespace Mirvane.BareLevel;

/// <summary>
/// `Mirvane.BareLevel RECORDING [--no-msaa] [--warmup N] [--screenshot FILE]`: opens a window
/// of the recorded size and draws the recorded level frames with raylib alone, uncapped, the
/// way a small hand-written raylib game would; prints one line of figures for the bench.
/// `Mirvane.BareLevel --first-frame [--size WxH]` opens a window, draws one frame and exits: the
/// reference of the start bench.
/// </summary>
static class Program
{
    static int Main(string[] args)
    {
        // Checked before anything else, because the first argument is otherwise taken as the path
        // of the recording.
        if (args.Length > 0 && args[0] == "--first-frame") return FirstFrame(args);
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: Mirvane.BareLevel RECORDING [--no-msaa] [--warmup N] [--screenshot FILE]");
            return 2;
        }
        string path = args[0];
        bool msaa = true;
        int warmup = 60;
        string? shot = null;
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--no-msaa": msaa = false; break;
                // The guard leaves an option without its value to the default case, which reports
                // it as unknown; ++i steps over the value.
                case "--warmup" when i + 1 < args.Length: warmup = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--screenshot" when i + 1 < args.Length: shot = args[++i]; break;
                default: Console.Error.WriteLine($"unknown argument '{args[i]}'"); return 2;
            }
        }
        var rec = LevelRecording.Load(path);
        if (rec.Frames.Count == 0) { Console.Error.WriteLine("the recording has no frames"); return 2; }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib reads these flags when the window is created, so they are set before InitWindow.
        Raylib.SetConfigFlags(msaa ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(rec.Width, rec.Height, "bare raylib level");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window"); return 1; }
        Raylib.SetTargetFPS(0);

        // Texture names are resolved against the recording's own folder; GetFullPath gives even a
        // bare file name a folder.
        var scene = new BareScene(rec, Path.GetDirectoryName(Path.GetFullPath(path))!);
        // The index wraps round: 60 draws of a 25-frame recording show it twice, then frames 0 to
        // 9.
        for (int i = 0; i < warmup; i++) scene.Draw(rec.Frames[i % rec.Frames.Count]);

        var times = new double[rec.Frames.Count];
        var process = Process.GetCurrentProcess();
        var cpu0 = process.TotalProcessorTime;
        long meshes = 0, particles = 0;
        double present = 0;
        for (int i = 0; i < rec.Frames.Count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            scene.Draw(rec.Frames[i]);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            // The scene's Last figures describe its latest Draw only, so they are added up before
            // the next one.
            meshes += scene.LastMeshes;
            present += scene.LastPresentSeconds;
            particles += scene.LastParticles;
        }
        // Process keeps the values it has read; Refresh makes the next line read the processor
        // time anew.
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpu0).TotalSeconds / rec.Frames.Count;
        // Drawn once more outside the timed pass, so reading back and writing the picture enters
        // none of the figures.
        if (shot != null) scene.Draw(rec.Frames[^1], shot);
        scene.Unload();
        Raylib.CloseWindow();

        // Sorted for the p50, which is the sample at index n / 2: the third smallest of four.
        Array.Sort(times);
        double mean = times.Average();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bare frames {times.Length} mean_ms {mean * 1000:0.000} p50_ms {times[times.Length / 2] * 1000:0.000} cpu_ms {cpu * 1000:0.000} present_ms {present / times.Length * 1000:0.000} meshes {meshes / (double)times.Length:0.0} particles {particles / (double)times.Length:0.0}"));
        return 0;
    }

    /// <summary>Window, one cleared frame with a line of text, exit; logs the first frame the way the game's host does.</summary>
    static int FirstFrame(string[] args)
    {
        int width = 540, height = 960;
        if (args.Length == 3 && args[1] == "--size")
        {
            var parts = args[2].Split('x');
            width = int.Parse(parts[0], CultureInfo.InvariantCulture);
            height = int.Parse(parts[1], CultureInfo.InvariantCulture);
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "bare raylib");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window"); return 1; }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(30, 20, 60, 255));
        Raylib.DrawText("Loading...", 20, 20, 20, Color.White);
        Raylib.EndDrawing();
        // Taken after EndDrawing, so the time includes presenting the frame.
        var started = Process.GetCurrentProcess().StartTime;
        Console.WriteLine($"[RaylibHost] first frame {(DateTime.Now - started).TotalMilliseconds:0} ms after the process started");
        Raylib.CloseWindow();
        return 0;
    }
}
