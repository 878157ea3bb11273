using System.Diagnostics;
using Mirvane.Engine;
using Mirvane.Game;

namespace Mirvane.Desktop;

static class Program
{
    static int Main(string[] args)
    {
        GameEntry.RegisterOptions();
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"Mirvane: {e.Message}");
            Console.Error.WriteLine();
            Console.Error.Write(HostOptions.Usage());
            return 2;
        }
        if (options.Help)
        {
            Console.Write(HostOptions.Usage());
            return 0;
        }

        if (options.DataDir != null) Application.PersistentDataPath = options.DataDir;
        Directory.CreateDirectory(Application.PersistentDataPath);
        Log.AttachFile(Path.Combine(Application.PersistentDataPath, "mirvane.log"));
        Log.Info($"[Mirvane] {Application.Version} data folder {Application.PersistentDataPath}");

        Prefs.Open(Application.PersistentDataPath);

        ContentLocation.Initialize(options.Content);
        try
        {
            return options.Headless ? RunHeadless(options) : RunWindow(options);
        }
        finally
        {
            AudioEngine.Shutdown();
            Prefs.Close();
            Log.DetachFile();
        }
    }

    static int RunHeadless(HostOptions options)
    {
        int fps = options.Fps is > 0 ? options.Fps.Value : 60;
        var host = new HeadlessHost(fps, options.Seed ?? 1);
        AudioEngine.Start(AudioOutputMode.Manual);
        if (!LoadFirstScene(options, host.LoadScene)) return 2;
        if (options.Screenshot != null)
            Log.Warning($"[Mirvane] --headless draws nothing, so no screenshot is written to {options.Screenshot}");

        var wall = Stopwatch.StartNew();
        int frames = 0;
        if (options.Frames > 0)
        {
            host.Step(options.Frames);
            frames = Time.FrameCount;
        }
        else
        {
            while (!Application.QuitRequested) { host.Step(1); frames++; }
        }
        host.World.SendApplicationQuit();
        double seconds = wall.Elapsed.TotalSeconds;
        Log.Info($"[Mirvane] headless: {frames} frames at {fps} fps of game time in {seconds * 1000:0.0} ms wall ({frames / Math.Max(seconds, 1e-9):0} frames per second)");
        return 0;
    }

    static int RunWindow(HostOptions options)
    {
        if (!RaylibHost.DisplayAvailable)
        {
            Console.Error.WriteLine("Mirvane: no display to open a window on (DISPLAY is not set); run with --headless");
            return 1;
        }
        RaylibHost host;
        try
        {
            host = new RaylibHost(seed: options.Seed ?? Environment.TickCount, msaa: options.Msaa);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine($"Mirvane: cannot open the window: {e.Message}");
            return 1;
        }
        using (host)
        {
            host.FrameRateCap = options.Fps;
            AudioEngine.Start(AudioOutputMode.Device);
            if (!LoadFirstScene(options, host.LoadScene)) return 2;
            if (options.Screenshot != null && options.Frames == 0)
                Log.Warning("[Mirvane] --screenshot needs --frames N to know which frame is the last; none will be written");
            host.Run(options.Frames, options.Screenshot);
        }
        if (options.Screenshot != null && options.Frames > 0 && !File.Exists(options.Screenshot))
        {
            Console.Error.WriteLine($"Mirvane: the screenshot {options.Screenshot} was not written");
            return 1;
        }
        return 0;
    }

    static bool LoadFirstScene(HostOptions options, Action<string> load)
    {
        string first = GameEntry.Configure(options);
        if (!SceneManager.Exists(first))
        {
            Console.Error.WriteLine($"Mirvane: unknown scene '{first}' (known: {string.Join(", ", SceneManager.Names.Order())})");
            return false;
        }
        load(first);
        return true;
    }
}
