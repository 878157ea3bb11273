/*
 * Pumps a FrameLoop by hand, so loading, playing and drawing take turns on one thread. Run times
 * 120 idle frames as a baseline, starts the load, keeps stepping frames until the player reports
 * ready, then plays the song and fires effects over it. Each step goes through FrameWork, which
 * runs a world frame and then, with a window, Draw. Heap readings bracket the load, so anything
 * else that allocates and stays alive between them would be counted as clip. A song that is not
 * ready within 30 seconds still gets its load report, then the run returns 1.
 */
using System.Diagnostics;
using Mirvane.Engine;
using Mirvane.Game;
using Raylib_cs;
using Mirvane.Game.Audio;

namespace Mirvane.Bench;

/// <summary>
/// A song loading while frames run: the longest main-thread frame during the load against the
/// longest before it, the memory the cached clip holds, then the song playing with effects over
/// it (position against a stopwatch). With --window the frames draw a raylib window.
/// </summary>
sealed class LoadCommand : IBenchCommand
{
    public string Name => "load";
    public string Usage => "FILE.mp3 [--window] [--output device|realtime|manual] [--play SECONDS]";

    public int Run(string[] args)
    {
        if (args.Length == 0) throw new BenchUsageException("missing FILE.mp3");
        string file = Path.GetFullPath(args[0]);
        bool window = false;
        double play = 5;
        var mode = AudioOutputMode.Device;
        // A flag without its value fails the length test and falls to the last branch, so a
        // trailing --play is reported as an unknown argument. An --output value other than
        // realtime or manual selects the device.
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--window") window = true;
            else if (args[i] == "--play" && i + 1 < args.Length) play = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--output" && i + 1 < args.Length)
                mode = args[++i] switch { "realtime" => AudioOutputMode.RealTime, "manual" => AudioOutputMode.Manual, _ => AudioOutputMode.Device };
            else throw new BenchUsageException($"unknown argument '{args[i]}'");
        }
        if (window)
        {
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(540, 960, "Mirvane audio load");
        }
        BenchArgs.UseRepositoryResources();
        World.Reset();
        var actual = AudioEngine.Start(mode);
        var music = new GameObject("Music").AddComponent<MusicPlayer>();
        var sound = new GameObject("Sound").AddComponent<SoundEffects>();
        sound.LoadPackagedClips();
        Action? draw = window ? () => Draw(music) : null;
        var loop = new FrameLoop(60);

        // A maximum rather than a mean, because it is set against the longest single frame of the
        // load.
        double baseline = 0;
        for (int i = 0; i < 120; i++) baseline = Math.Max(baseline, FrameWork(loop, draw));

        // Start-up garbage has to go before the first reading; if it were freed during the load
        // instead, it would hide part of the clip's growth.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetTotalMemory(true);
        var sw = Stopwatch.StartNew();
        music.LoadMusic(file, false, false);
        double longest = 0, longestWall = 0;
        int frames = 0;
        while (!music.isReady && sw.Elapsed.TotalSeconds < 30)
        {
            // At 60 fps a frame lasts about 16.7 ms on the wall however little it does, so the
            // wall time is kept apart from the work time.
            double t0 = loop.Now;
            longest = Math.Max(longest, FrameWork(loop, draw));
            longestWall = Math.Max(longestWall, loop.Now - t0);
            frames++;
        }
        double loadMs = sw.Elapsed.TotalMilliseconds;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Collecting again drops the load's temporary buffers, leaving what is still referenced.
        // Native memory is not part of this figure.
        long after = GC.GetTotalMemory(true);
        Console.WriteLine($"output          {actual}{(window ? ", window" : "")}");
        Console.WriteLine($"load            ready {music.isReady} after {loadMs:0} ms over {frames} frames, clip {music.musicLength:0.0} s");
        Console.WriteLine($"longest frame   {longest * 1000:0.00} ms of work during the load (wall {longestWall * 1000:0.0} ms at 60 fps); {baseline * 1000:0.00} ms before it");
        Console.WriteLine($"cached clip     {(after - before) / 1048576.0:0.0} MiB held (managed heap growth)");
        if (!music.isReady) return 1;

        music.SetVolume(1f);
        music.SmoothPlay(0.5f);
        var playClock = Stopwatch.StartNew();
        int effects = 0;
        // Effects are due at 0.5, 0.9, 1.3 s and so on. Adding 0.4 to the due time, not to the
        // current time, keeps a late frame from shifting the later ones; 5 s of play has room for
        // 12.
        double nextEffect = 0.5;
        int maxShots = 0;
        while (playClock.Elapsed.TotalSeconds < play)
        {
            FrameWork(loop, draw);
            if (playClock.Elapsed.TotalSeconds >= nextEffect)
            {
                if (effects % 2 == 0) sound.PlayCoins(); else sound.PlayStar();
                effects++;
                nextEffect += 0.4;
            }
            maxShots = Math.Max(maxShots, sound.sfxSource!.OneShotCount);
        }
        double pos = music.GetPosition();
        Console.WriteLine($"playing         position {pos:0.000} s after {playClock.Elapsed.TotalSeconds:0.000} s of stopwatch; {effects} effects played over it (up to {maxShots} at once)");
        if (window)
        {
            // raylib writes screenshots into the working folder.
            Raylib.TakeScreenshot("mirvane-audio-window.png");
            Console.WriteLine($"screenshot      {Path.GetFullPath("mirvane-audio-window.png")}");
            Raylib.CloseWindow();
        }
        AudioEngine.Shutdown();
        return 0;
    }

    /// <summary>Runs a frame; returns the seconds the frame's own work took (world frame plus drawing).</summary>
    static double FrameWork(FrameLoop loop, Action? draw)
    {
        var sw = new Stopwatch();
        // The world frame gets an empty draw callback and the real drawing follows under its own
        // stopwatch, so the two times add up without overlap: 2 ms of world and 3 ms of drawing
        // return 0.005.
        loop.Frame(draw == null ? null : () => { });
        sw.Start();
        draw?.Invoke();
        sw.Stop();
        return loop.LastWorkSeconds + sw.Elapsed.TotalSeconds;
    }

    static void Draw(MusicPlayer music)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(20, 24, 40, 255));
        string text = music.isReady ? $"playing {music.GetPosition():0.00} / {music.musicLength:0.0} s" : "loading...";
        Raylib.DrawText(text, 40, 460, 28, Raylib_cs.Color.RayWhite);
        Raylib.EndDrawing();
    }
}
