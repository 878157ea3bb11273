/*
 * Runs the program from its command line and turns the outcome into an exit code. Main takes out
 * the file lists, parses the options, then claims the data folder, opens the log and hands over to
 * a song import, RunHeadless or RunWindow; help and song analysis return before the folder is
 * touched. Both runners use LoadFirstScene to configure the game and build its first scene. The
 * folder lock is held for the whole run, and preferences must be open before the game is
 * configured.
 */
using System.Diagnostics;
using Mirvane.Engine;
using Mirvane.Game;
using Mirvane.Game.Audio.LocalSongs;

namespace Mirvane.Desktop;

static class Program
{
    /// <summary>
    /// Returns 2 for bad options, a malformed script or an unknown scene, and 1 when the folder,
    /// display, window or screenshot fails. Otherwise the code comes from the song command or
    /// Application.ExitCode.
    /// </summary>
    static int Main(string[] args)
    {
        StartTrace.Mark("Main");
        GameEntry.RegisterOptions();
        // --analyze and --import take any number of files: they are taken out before the options are read.
        args = TakeFiles(args, "--analyze", out var analyze);
        args = TakeFiles(args, "--import", out var import);
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
            // A null list means the option was absent, an empty one that it was given without
            // files. Throwing here sends that case through the same usage message and exit code 2
            // as a parse error.
            if (analyze is { Count: 0 } || import is { Count: 0 }) throw new FormatException($"--{(analyze is { Count: 0 } ? "analyze" : "import")} needs one or more files");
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

        // Needs no folder lock, so it works beside a running game. When both file options are
        // given, this one wins and nothing is imported.
        if (analyze != null) return SongFileCommands.Analyze(analyze, Console.Out);

        ScriptPlayer? script = null;
        if (options.Script != null)
        {
            try
            {
                script = new ScriptPlayer(InputScript.Load(options.Script)) { Screenshot = ScreenCapture.CaptureScreenshot };
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine($"Mirvane: {e.Message}");
                return 2;
            }
        }

        string folder = options.DataDir ?? Application.DefaultDataPath();
        if (DataFolder.Prepare(folder) is { } problem)
        {
            Console.Error.WriteLine($"Mirvane: cannot use the data folder '{folder}': {problem}");
            return 1;
        }
        // A null lock means the folder is taken; an unwritable folder still yields a lock, with
        // readOnly set. The using releases it only after the finally block below has closed the
        // preferences and the log.
        using var folderLock = DataFolder.TryLock(folder, out bool readOnly);
        if (folderLock == null)
        {
            Console.Error.WriteLine($"Mirvane: another Mirvane is already running with the data folder '{Path.GetFullPath(folder)}'; close it first, or start this one with --data-dir OTHER");
            // Started from a desktop icon there is no terminal to read that in.
            if (!options.Headless)
                NoticeWindow.Show("Mirvane", $"Mirvane is already running with this data folder:\n{Path.GetFullPath(folder)}\n\nSwitch to the game that is open, or close it and start again.");
            return 1;
        }
        Application.PersistentDataPath = folder;
        LogFile.Attach(Application.PersistentDataPath);
        Log.Info($"[Mirvane] {Application.Version} data folder {Application.PersistentDataPath}");
        Application.DataFolderWritable = !readOnly;
        if (readOnly) Log.Warning($"[Mirvane] the data folder {Application.PersistentDataPath} cannot be written; this run keeps its changes in memory only");

        ContentLocation.Initialize(options.Content);
        StartTrace.Mark("options, data folder, log");
        try
        {
            // Import comes before the headless check, so --headless makes no difference to it. It
            // needs preferences and an audio engine, but no host or scene.
            if (import != null)
            {
                Prefs.Open(Application.PersistentDataPath);
                AudioEngine.Start(AudioOutputMode.Manual);
                return SongFileCommands.Import(import, Console.Out);
            }
            if (options.Headless)
            {
                Prefs.Open(Application.PersistentDataPath);
                return RunHeadless(options, script);
            }
            return RunWindow(options, script);
        }
        finally
        {
            // Also reached when RunWindow returns before starting audio or preferences, so these
            // calls must accept that state. The log detaches last, to stay attached while the
            // other two close.
            AudioEngine.Shutdown();
            Prefs.Close();
            LogFile.Detach();
        }
    }

    /// <summary>Takes <paramref name="option"/> and the arguments after it up to the next option out of <paramref name="args"/>; null when it is not there.</summary>
    static string[] TakeFiles(string[] args, string option, out List<string>? files)
    {
        files = null;
        var rest = new List<string>();
        // Example: --fps 30 --import a.mp3 b.mp3 --headless gives the files a.mp3 and b.mp3 and
        // leaves --fps 30 --headless. A file name starting with two dashes ends the list.
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] != option) { rest.Add(args[i]); continue; }
            // Keeps an existing list, so a repeated option adds to the same files.
            files ??= new List<string>();
            while (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) files.Add(args[++i]);
        }
        return rest.ToArray();
    }

    static int RunHeadless(HostOptions options, ScriptPlayer? script)
    {
        // A missing, zero or negative rate becomes 60. The step that FrameStep returns is then
        // turned back into a whole rate: 0.02 seconds gives 50.
        int fps = options.Fps is > 0 ? options.Fps.Value : 60;
        // A replay steps on the frame clock it was recorded with: the steering moves once a frame.
        fps = (int)Math.Round(1.0 / GameEntry.FrameStep(options, fps));
        var size = options.Size ?? (540, 960);
        // The default seed is fixed here, while a window run takes one from the tick count.
        var host = new HeadlessHost(fps, options.Seed ?? 1, size.Width, size.Height) { Script = script };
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
            // Nothing else ends a headless run: a script without "quit" ends with its last step.
            while (!Application.QuitRequested && script is not { Finished: true }) { host.Step(1); frames++; }
        }
        // Sent before the clock and the exit code are read, so quit handlers count in the time and
        // can still change the code.
        host.World.SendApplicationQuit();
        double seconds = wall.Elapsed.TotalSeconds;
        Log.Info($"[Mirvane] headless: {frames} frames at {fps} fps of game time in {seconds * 1000:0.0} ms wall ({frames / Math.Max(seconds, 1e-9):0} frames per second)");
        return Application.ExitCode;
    }

    static int RunWindow(HostOptions options, ScriptPlayer? script)
    {
        if (!RaylibHost.DisplayAvailable)
        {
            Console.Error.WriteLine("Mirvane: no display to open a window on (DISPLAY is not set); run with --headless");
            return 1;
        }
        // The sound device and the preferences open (and a suspended sink wakes) beside the window, not before it.
        // A replay runs on the clock of its frames, as it was recorded: the music is not played
        // out loud, so no device can make the playback drift from the run.
        var audio = AudioEngine.StartInBackground(options.Get("replay") != null ? AudioOutputMode.Manual : AudioOutputMode.Device);
        string folder = Application.PersistentDataPath;
        var prefs = Task.Run(() => { Prefs.Open(folder); });
        // Nothing waits for this task, so no later step may rely on it having finished.
        _ = Task.Run(GameEntry.WarmUp);
        RaylibHost host;
        bool firstScene = false;
        // The game is configured and its first scene built while the window opens.
        void Build()
        {
            // Waits for the background work, since configuring the game comes next; a failure in
            // opening the preferences is rethrown here.
            prefs.GetAwaiter().GetResult();
            audio.Finish();
            firstScene = LoadFirstScene(options, name => World.Current.LoadNow(name));
        }
        try
        {
            var size = options.Size ?? (540, 960);
            host = new RaylibHost(size.Width, size.Height, options.Seed ?? Environment.TickCount, msaa: options.Msaa,
                rememberWindow: options.Size == null, preferencesReady: prefs, buildWhileOpening: Build);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            // Joins the background work before returning, or Main's finally block could close
            // preferences and audio while they are still opening. Build may already have waited
            // for both.
            prefs.GetAwaiter().GetResult();
            audio.Finish();
            Console.Error.WriteLine($"Mirvane: cannot open the window: {e.Message}");
            return 1;
        }
        using (host)
        {
            // LoadFirstScene has already printed the reason.
            if (!firstScene) return 2;
            host.SetIcon(Resources.Locate("Icons/mirvane-256", ".png"));
            host.Script = script;
            host.FrameRateCap = options.Fps;
            if (options.Get("replay") != null) host.FixedFrameSeconds = GameEntry.FrameStep(options, 60);
            if (options.Screenshot != null && options.Frames == 0)
                Log.Warning("[Mirvane] --screenshot needs --frames N to know which frame is the last; none will be written");
            host.Run(options.Frames, options.Screenshot);
        }
        // Checked after the host is disposed; a missing file replaces the game's own exit code
        // with 1.
        if (options.Screenshot != null && options.Frames > 0 && !File.Exists(options.Screenshot))
        {
            Console.Error.WriteLine($"Mirvane: the screenshot {options.Screenshot} was not written");
            return 1;
        }
        return Application.ExitCode;
    }

    /// <summary>
    /// The caller supplies the load step because each host loads scenes its own way. False means
    /// the error is already printed and nothing was loaded; both callers turn it into exit code 2.
    /// </summary>
    static bool LoadFirstScene(HostOptions options, Action<string> load)
    {
        string first;
        try
        {
            first = GameEntry.Configure(options);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"Mirvane: {e.Message}");
            return false;
        }
        UIGallery.Register(Mirvane.Game.Screens.Palette.UITheme);
        if (!SceneManager.Exists(first))
        {
            Console.Error.WriteLine($"Mirvane: unknown scene '{first}' (known: {string.Join(", ", SceneManager.Names.Order())})");
            return false;
        }
        StartTrace.Mark("game configured");
        load(first);
        StartTrace.Mark($"scene {first} built");
        return true;
    }
}
