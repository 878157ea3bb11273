/*
 * Parses the options, points the engine and game at one data folder, and lets a SoakPlayer play
 * while SoakSample readings are collected in a list. Both modes load the same scene and share that
 * list: headless steps a fixed-rate clock in a loop, while the window runs in real time and
 * samples from the host's frame callback. Folder, log, preferences and audio are set up before the
 * scene loads, and the finally block closes audio, preferences and log even when a run throws.
 * After that come the optional CSV, the growth rates and the removal of a temporary folder.
 */
using System.Globalization;
using Mirvane.Engine;
using Mirvane.Game;

namespace Mirvane.Bench;

/// <summary>
/// The game as a player keeps it open: the window, real time, the real data folder, ads, level
/// starts every few tens of seconds with misses, declined continues, interstitials, Home and
/// another song, now and then the result's Watch replay. Every sample prints the resident memory
/// beside the managed heap and the native resources the engine holds, so a slope can be told
/// apart: managed objects kept, or pictures, meshes and sounds made and never freed.
/// </summary>
sealed class SoakCommand : IBenchCommand
{
    public string Name => "soak";
    public string Usage => "[--minutes 20] [--run-seconds 20] [--sample 60] [--noise 40] [--size 540x960] [--fps 60] [--headless] [--data-dir DIR] [--csv FILE]";

    public int Run(string[] args)
    {
        double minutes = 20, runSeconds = 20, sample = 60;
        float noise = 40;
        int width = 540, height = 960, fps = 60;
        string? dataDir = null, csv = null;
        bool headless = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own i forward, so the value isn't read again as an option. When the
            // value is missing i hasn't moved yet, and the message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new BenchUsageException($"{args[i]} needs a value");
            // Next() has already advanced i when this fails, hence args[i - 1] for the option's
            // name. NaN fails v > 0 and infinity fails IsFinite, so the loops below get a finite,
            // positive length and interval.
            double Number() => double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v > 0 && double.IsFinite(v)
                ? v : throw new BenchUsageException($"{args[i - 1]} needs a positive number");
            switch (args[i])
            {
                case "--minutes": minutes = Number(); break;
                case "--run-seconds": runSeconds = Number(); break;
                case "--sample": sample = Number(); break;
                case "--noise": noise = (float)Number(); break;
                case "--size": (width, height) = BenchArgs.Size(Next()); break;
                case "--fps": fps = BenchArgs.PositiveInt(Next()); break;
                case "--data-dir": dataDir = Next(); break;
                case "--csv": csv = Next(); break;
                case "--headless": headless = true; break;
                default: throw new BenchUsageException($"unknown argument '{args[i]}'");
            }
        }
        if (!headless && !RaylibHost.DisplayAvailable)
        {
            Console.WriteLine("SKIPPED: no display (set DISPLAY, e.g. run Xvfb)");
            return 0;
        }
        BenchArgs.UseRepositoryResources();
        string folder = dataDir ?? Path.Combine(Path.GetTempPath(), "mirvane-soak-" + Environment.ProcessId);
        // Prepare answers null when the folder can be used, otherwise the reason. Nothing has been
        // opened yet, so returning here leaves nothing to close.
        if (DataFolder.Prepare(folder) is { } problem)
        {
            Console.Error.WriteLine($"soak: cannot use the data folder '{folder}': {problem}");
            return 1;
        }
        Application.PersistentDataPath = folder;
        LogFile.Attach(folder);
        Log.ConsoleEnabled = false;
        ContentLocation.Initialize(null);
        // Must come before the SetInt calls below, which write the consent answers into this
        // folder's preferences.
        Prefs.Open(folder);
        // Past the first start (its tutorial level), consent answered: the ads serve as for a returning player.
        Prefs.SetInt(Mirvane.Game.Services.Ads.HouseConsent.ChoiceKey, 1);
        Prefs.SetInt(Mirvane.Game.Services.Ads.HouseConsent.PersonalisedKey, 0);
        Prefs.SetInt(Mirvane.Game.Services.Ads.AdsManager.UmpShownOnceKey, 1);
        var audio = AudioEngine.Start(headless ? AudioOutputMode.Manual : AudioOutputMode.Device);
        var samples = new List<SoakSample>();
        try
        {
            GameEntry.RegisterOptions();
            // Parsed from an empty list so the game runs on its default options; the bench's own
            // arguments never reach it.
            var options = HostOptions.Parse(Array.Empty<string>());
            if (headless)
            {
                // Game time at a fixed step: the managed side of an hour in minutes, with nothing drawn.
                var host = new HeadlessHost(fps, 7, width, height);
                host.LoadScene(GameEntry.Configure(options));
                var player = AddPlayer(host.World, runSeconds, noise);
                Console.WriteLine($"soak: {minutes:0.#} min of game time headless at {fps} fps, runs of at most {runSeconds:0} s, data folder {folder}");
                Console.WriteLine(SoakSample.Header);
                // Zero makes the first step take a sample, giving a reading near the start to
                // compare with.
                double nextSample = 0;
                while (host.World.Clock.UnscaledElapsed < minutes * 60 && !Application.QuitRequested)
                {
                    host.Step(1);
                    double now = host.World.Clock.UnscaledElapsed;
                    if (now < nextSample) continue;
                    Record(samples, SoakSample.Take(now, player));
                    // Adding the interval to the due time, not to now, keeps samples on a fixed
                    // grid: with 60 they fall due at 0, 60, 120 s, and a late one doesn't push
                    // back the rest.
                    nextSample += sample;
                }
                // Closing reading, taken before the quit message so it shows the game still
                // running. When the length is a multiple of the interval, as with the defaults, it
                // follows a grid sample of the same time.
                Record(samples, SoakSample.Take(host.World.Clock.UnscaledElapsed, player));
                host.World.SendApplicationQuit();
            }
            else
            {
                using var host = new RaylibHost(width, height, seed: 7);
                host.FrameRateCap = fps;
                host.LoadScene(GameEntry.Configure(options));
                var player = AddPlayer(host.World, runSeconds, noise);
                Console.WriteLine($"soak: {minutes:0.#} min in a {width}x{height} window at {fps} fps ({host.RendererName}), audio {audio}, runs of at most {runSeconds:0} s, data folder {folder}");
                Console.WriteLine(SoakSample.Header);
                var wall = System.Diagnostics.Stopwatch.StartNew();
                double nextSample = 0;
                // Subscribed before Run, which holds this thread until the game quits; the
                // callback is what ends the soak, through Application.Quit. Time here is the
                // stopwatch's, started after the scene was loaded.
                host.FrameFinished += () =>
                {
                    double now = wall.Elapsed.TotalSeconds;
                    if (now >= nextSample)
                    {
                        Record(samples, SoakSample.Take(now, player));
                        nextSample += sample;
                    }
                    if (now >= minutes * 60) Application.Quit(0);
                };
                host.Run();
                // Read while the host still exists: its using scope ends after this line, and
                // native objects freed by disposal would otherwise be missing from the last row.
                Record(samples, SoakSample.Take(wall.Elapsed.TotalSeconds, player));
            }
        }
        finally
        {
            AudioEngine.Shutdown();
            Prefs.Close();
            LogFile.Detach();
        }
        // Written once, after the run, so a soak that throws leaves no CSV, only the rows already
        // printed.
        if (csv != null) File.WriteAllLines(csv, samples.Select(s => s.Csv()).Prepend(SoakSample.CsvHeader));
        PrintSlope(samples);
        // Only the folder this command made up is deleted; one given with --data-dir stays. Log
        // and preferences were closed above, so they no longer hold files in it.
        if (dataDir == null) TryDelete(folder);
        return 0;
    }

    /// <summary>
    /// Adds the player to the world after the scene is loaded. It reads runSeconds each time a run
    /// goes live and draws a limit between half and all of it, so 20 gives runs of 10 to 20 s
    /// before it misses on purpose. The noise goes into the pilot built for each song launched from
    /// Home.
    /// </summary>
    static SoakPlayer AddPlayer(World world, double runSeconds, float noise)
    {
        using (world.DeferLifecycle())
        {
            var player = new GameObject("SoakPlayer").AddComponent<SoakPlayer>();
            player.runSeconds = runSeconds;
            player.noiseMs = noise;
            return player;
        }
    }

    static void Record(List<SoakSample> samples, SoakSample s)
    {
        samples.Add(s);
        Console.WriteLine(s.Row());
    }

    /// <summary>MiB a minute from the 10th minute on (least squares), resident and managed side by side.</summary>
    static void PrintSlope(List<SoakSample> samples)
    {
        // The first ten minutes are left out, so loading and caches filling up don't count as
        // growth.
        var late = samples.Where(s => s.Seconds >= 600).ToList();
        if (late.Count < 3)
        {
            Console.WriteLine("slope: needs samples past the 10th minute");
            return;
        }
        // Covariance over variance, with time in minutes. Samples at 10, 11 and 12 min reading
        // 200, 203 and 206 MiB have means 11 and 203, so num = 3 + 0 + 3 = 6, den = 1 + 0 + 1 = 2
        // and the slope is 3 MiB/min. If the times all coincide den is 0, and the slope is given
        // as 0.
        double Slope(Func<SoakSample, double> y)
        {
            double mx = late.Average(s => s.Seconds / 60), my = late.Average(y);
            double num = late.Sum(s => (s.Seconds / 60 - mx) * (y(s) - my)), den = late.Sum(s => Math.Pow(s.Seconds / 60 - mx, 2));
            return den > 0 ? num / den : 0;
        }
        Console.WriteLine(FormattableString.Invariant(
            $"slope from minute 10: RSS {Slope(s => s.RssMiB):+0.000;-0.000} MiB/min, managed heap {Slope(s => s.ManagedMiB):+0.000;-0.000}, native (RSS - GC committed) {Slope(s => s.RssMiB - s.CommittedMiB):+0.000;-0.000}"));
    }

    /// <summary>
    /// Best effort: a folder that is gone, in use or protected is left as it is, and the command
    /// still returns 0.
    /// </summary>
    static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
