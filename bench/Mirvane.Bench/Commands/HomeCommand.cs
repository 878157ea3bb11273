/*
 * Drives the game's home screen in a real window through a fixed series of situations and prints
 * one table column for each. Run starts a local ContentServer, then the window and the sound
 * device, loads the scenes, and passes each situation to Measure, which records a Sample over a
 * number of frames. Flicks and Swipes write the input scripts that move the list and the carousel,
 * while WaitFor and ClosePopups bring the screen into a known state first. PreviewDelays then taps
 * song rows and collects the delays, and Print lays everything out. The order matters, since each
 * situation starts from the state in which the one before left the screen.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Mirvane.Engine;
using Mirvane.Game;
using Mirvane.Game.Audio;
using Mirvane.Game.Screens.Home;
using static Mirvane.Bench.BenchStats;

namespace Mirvane.Bench;

/// <summary>
/// The home screen in a real window against a content server on 127.0.0.1 whose catalogue holds
/// N songs (the bundled ones first, then made-up ones): frame times of the UI gallery
/// (reference), the home tab with the song list at its top, the list while it is flicked up and
/// down, and the settings tab; then the preview start delay, tap to first heard sound, on the
/// sound device. Needs a display (Xvfb is fine).
/// </summary>
sealed class HomeCommand : IBenchCommand
{
    public string Name => "home";
    public string Usage => "[--songs 500] [--frames 300] [--previews 5] [--size 540x960] [--narrow-too] [--msaa|--no-msaa]";

    /// <summary>
    /// One column of the printed table, filled by the frame handler in Measure. Times are kept in
    /// seconds. Rows stays empty unless Measure was given a song list, and Print then shows a dash.
    /// </summary>
    sealed class Sample
    {
        public readonly List<double> Frame = new(), Draw = new(), UI = new();
        public readonly List<long> Alloc = new(), DrawAlloc = new();
        public readonly List<int> Rows = new();
    }

    public int Run(string[] args)
    {
        int songs = 500, frames = 300, previews = 5, width = 540, height = 960;
        // Three states: null when neither option was given, which leaves the choice to RaylibHost.
        bool? msaa = null;
        bool narrowToo = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index on to the value, so the loop does not read the value as
            // an option. When the value is missing the index has not moved, and the message names
            // the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new BenchUsageException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--songs": songs = BenchArgs.PositiveInt(Next()); break;
                case "--frames": frames = BenchArgs.PositiveInt(Next()); break;
                case "--previews": previews = BenchArgs.PositiveInt(Next()); break;
                case "--size": (width, height) = BenchArgs.Size(Next()); break;
                case "--no-msaa": msaa = false; break;
                case "--msaa": msaa = true; break;
                case "--narrow-too": narrowToo = true; break;
                default: throw new BenchUsageException($"unknown argument '{args[i]}'");
            }
        }
        // A missing display counts as a skip and not as a failure, so the exit code is 0.
        if (!RaylibHost.DisplayAvailable)
        {
            Console.WriteLine("SKIPPED: no display (set DISPLAY, e.g. run Xvfb)");
            return 0;
        }
        var root = BenchArgs.RepositoryRoot() ?? throw new BenchUsageException("run from a build inside the repository");
        BenchArgs.UseRepositoryResources();
        // The process id in the name gives each running bench a data folder of its own.
        Application.PersistentDataPath = Path.Combine(Path.GetTempPath(), "mirvane-bench-home-" + Environment.ProcessId);
        Directory.CreateDirectory(Application.PersistentDataPath);
        BenchArgs.ReturningPlayer();
        Log.ConsoleLevel = Environment.GetEnvironmentVariable("MIRVANE_BENCH_LOG") == "1" ? LogLevel.Info : LogLevel.Error;

        // The server comes first because its port is known once the constructor has run, and the
        // game needs the address before it loads content. At the end the window is disposed before
        // the server.
        using var server = new ContentServer(Path.Combine(root, "content"), songs);
        ContentLocation.Initialize(server.BaseUrl);
        using var host = new RaylibHost(width, height, seed: 1, title: "Mirvane home bench", msaa: msaa);
        host.FrameRateCap = 0;
        var audio = AudioEngine.Start(AudioOutputMode.Device);
        try
        {
            GameEntry.Configure(HostOptions.Parse(Array.Empty<string>()));
            UIGallery.Register(Mirvane.Game.Screens.Palette.UITheme);
            var results = new List<(string Name, Sample S)>();
            results.Add(("gallery", Measure(host, frames, () => host.LoadScene(UIGallery.SceneName))));

            host.LoadScene(HomeScene.Name);
            // The wait below tests the catalogue as well as the rows: with an empty catalogue the
            // row test alone would pass at once, as 0 >= 0.
            var catalogue = Mirvane.Game.Services.GameServices.Of(host.World).Catalogue;
            // Every song of the served catalogue has its row (the hidden ones excepted).
            WaitFor(host, () => catalogue.songList.Count >= songs && HomeScreen.Of(host.World) is { songList: { } l }
                && l.ListedRows.Count >= catalogue.songList.Values.Count(s => s.type != "HIDE"), 1200,
                () => $"the song list ({HomeScreen.Of(host.World)?.songList?.ListedRows.Count} rows, {Mirvane.Game.Services.GameServices.Of(host.World).Catalogue.songList.Count} songs)");
            ClosePopups(host);
            var list = HomeScreen.Of(host.World)!.songList!;
            // Read before ReloadSongs, because the time of the second build is then found in the
            // same property.
            double firstBuild = list.LastBuildMs;
            list.ReloadSongs();
            double rebuild = list.LastBuildMs;
            results.Add(("home", Measure(host, frames, () => { }, list)));
            // The same window with the portrait column the home screen had before its wide arrangement.
            var layout = HomeScreen.Of(host.World)!.GetComponent<ShapeLayout>()!;
            if (narrowToo)
            {
                // False holds the screen in the portrait column; null, set at the end of this
                // block, lifts the override so that the later columns use the screen's own
                // arrangement.
                layout.Override = false;
                results.Add(("home narrow", Measure(host, frames, () => { }, list)));
                host.Script = new ScriptPlayer(InputScript.Parse(Flicks(frames)));
                results.Add(("scroll narrow", Measure(host, frames, () => { }, list)));
                host.Script = null;
                // Ends any movement left from the last flick before the list goes back to its top,
                // so that leftover speed does not carry it away again.
                list.scrollListSong?.StopMovement();
                list.container!.AnchoredPosition = list.container.AnchoredPosition with { Y = 0f };
                layout.Override = null;
            }

            host.Script = new ScriptPlayer(InputScript.Parse(Flicks(frames)));
            results.Add(("scrolling", Measure(host, frames, () => { }, list)));
            host.Script = null;
            // Decides how many rows are built ahead for the second pass: with 1500 units reached,
            // every row above 4 * 1500 + 2000 = 8000 units is made now, so that the pass measures
            // scrolling without the cost of making rows.
            float reached = list.Scrolled;
            // The same flicks from the top again, over rows that exist (a flick's reach varies with the frame times).
            foreach (var row in list.ListedRows) if (row.PositionY < 4 * reached + 2000f) row.EnsureBuilt();
            list.container!.AnchoredPosition = list.container.AnchoredPosition with { Y = 0f };
            // Lets the newly built rows and the jump to the top settle before the script begins.
            host.Run(30);
            Application.ResetQuit();
            host.Script = new ScriptPlayer(InputScript.Parse(Flicks(frames)));
            results.Add(("again", Measure(host, frames, () => { }, list)));
            host.Script = null;

            HomeScreen.Of(host.World)!.ShowSettings();
            results.Add(("settings", Measure(host, frames, () => { })));
            // The balls tab with its turning 3-D ball, then the themes carousel while it is swiped to and fro.
            HomeScreen.Of(host.World)!.ShowBallList();
            results.Add(("balls", Measure(host, frames, () => { })));
            HomeScreen.Of(host.World)!.ShowThemeList();
            host.Script = new ScriptPlayer(InputScript.Parse(Swipes(frames)));
            results.Add(("swipe", Measure(host, frames, () => { })));
            host.Script = null;
            // PreviewDelays taps rows of the song list, so the home tab has to be in front again.
            HomeScreen.Of(host.World)!.ShowHome();

            var delays = PreviewDelays(host, list, previews);
            // Has to come before the shutdown in the finally block, since Print reads the backend
            // and the latency from the engine.
            Print(results, songs, width, height, host.Msaa, host.RendererName, frames, reached, delays, audio);
            Console.WriteLine($"building the list: {firstBuild:0.0} ms the first time (every row made), {rebuild:0.0} ms again (rows kept)");
        }
        finally
        {
            AudioEngine.Shutdown();
        }
        return 0;
    }

    /// <summary>Flicks down the list twice as often as up (inside the list, above a banner), so the run crosses hundreds of rows.</summary>
    static string Flicks(int frames)
    {
        // Writes one drag for every ten frames: 300 frames give 30 drags, 20 down the list and 10
        // back. Of each three, two go down and one up, so the list moves on overall. Fewer than
        // ten frames give an empty script.
        var sb = new StringBuilder();
        for (int i = 0; i < frames / 10; i++)
            sb.AppendLine(i % 3 == 2 ? "drag 270 420 270 700 0.12" : "drag 270 700 270 420 0.12").AppendLine("wait 0.05");
        return sb.ToString();
    }

    /// <summary>Drags the theme carousel two cards on and back, slowly and as flicks, across its middle.</summary>
    static string Swipes(int frames)
    {
        // Alternates left and right over the same 320 units, so each pair of drags cancels out:
        // 300 frames give 15 drags each way.
        var sb = new StringBuilder();
        for (int i = 0; i < frames / 10; i++)
            sb.AppendLine(i % 2 == 0 ? "drag 430 330 110 330 0.25" : "drag 110 330 430 330 0.25").AppendLine("wait 0.1");
        return sb.ToString();
    }

    /// <summary>Closes what opens over the home screen at start (the daily gift, say), as Back would: the flicks are meant for the list.</summary>
    static void ClosePopups(RaylibHost host)
    {
        // Closes one popup per round and runs ten frames for it to go, for at most 60 rounds.
        // Popups still open after that raise an exception, because they would lie over the list
        // during the measurements.
        var screens = Mirvane.Game.Services.GameServices.Of(host.World).Screens;
        for (int f = 0; f < 600 && screens.Popups.Count > 0; f += 10)
        {
            screens.CloseForBackKey();
            host.Run(10);
            Application.ResetQuit();
        }
        if (screens.Popups.Count > 0) throw new InvalidOperationException($"popups stay open over the home screen: {string.Join(", ", screens.Popups.Select(p => p.GetType().Name))}");
    }

    /// <summary>
    /// Tests the condition every ten frames and once more after the last batch, and costs no frames
    /// if it holds already. The result is true or an exception. The description is a function so
    /// that its text shows the state at the time-out, not at the call.
    /// </summary>
    static bool WaitFor(RaylibHost host, Func<bool> condition, int maxFrames, Func<string> what)
    {
        for (int i = 0; i < maxFrames; i += 10)
        {
            if (condition()) return true;
            host.Run(10);
            Application.ResetQuit();
        }
        if (!condition()) throw new InvalidOperationException("timed out waiting for " + what());
        return true;
    }

    /// <summary>
    /// Runs setup, then 30 frames that are not recorded, so the cost of a scene or tab change stays
    /// out of the figures. A script set by the caller is already playing in those frames. A quit
    /// request is cleared after each run so that it does not reach the next one.
    /// </summary>
    static Sample Measure(RaylibHost host, int frames, Action setup, SongList? list = null)
    {
        setup();
        var s = new Sample();
        void OnFrame()
        {
            s.Frame.Add(host.LastWorkSeconds);
            s.Draw.Add(RenderStats.DrawSeconds);
            s.UI.Add(RenderStats.UISeconds);
            s.Alloc.Add(host.LastAllocatedBytes);
            s.DrawAlloc.Add(RenderStats.DrawAllocatedBytes);
            s.DrawAlloc.Add(RenderStats.DrawAllocatedBytes);
            // Counts the rows whose object is active, not all rows of the catalogue.
            if (list != null) s.Rows.Add(list.ListedRows.Count(r => r.GameObject.ActiveSelf));
        }
        host.Run(30);
        Application.ResetQuit();
        host.FrameFinished += OnFrame;
        host.Run(frames);
        // The handler is taken off again; otherwise the frames of later situations would be added
        // to this sample too.
        host.FrameFinished -= OnFrame;
        Application.ResetQuit();
        return s;
    }

    /// <summary>Taps the disc of a bundled song's row, waits for its preview to be heard, pauses it; a different song each time.</summary>
    static List<double> PreviewDelays(RaylibHost host, SongList list, int count)
    {
        // Holds one entry for each preview that was heard, so it can be shorter than count. Five
        // previews tap rows 1, 2, 3, 1 and 2, so neighbouring rounds use different songs.
        var delays = new List<double>();
        list.scrollListSong?.StopMovement();
        list.container!.AnchoredPosition = list.container.AnchoredPosition with { Y = 0f };
        host.Run(20);
        Application.ResetQuit();
        var music = HomeScreen.Of(host.World)!.groundMusic!;
        double? heard = null;
        // Subscribed once for all rounds and writes to the shared variable, which each round
        // therefore clears before its tap.
        music.PreviewHeard += ms => heard = ms;
        for (int i = 0; i < count; i++)
        {
            // Rows 1-3 are in sight under the current song's row (whose disc pauses the menu music instead).
            var row = list.ListedRows[1 + i % 3];
            heard = null;
            var disk = row.Transform.Find("Disk")!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            // The script takes design coordinates, while the disc's rectangle is in screen pixels,
            // so its centre is converted.
            var at = ToDesign(disk.x + disk.width / 2f, disk.y + disk.height / 2f);
            host.Script = new ScriptPlayer(InputScript.Parse(string.Create(CultureInfo.InvariantCulture, $"tap {at.X:0} {at.Y:0}\n")));
            // Waits up to 600 frames in steps of five. The steps do not coarsen the result,
            // because the delay is the figure that the event itself delivers.
            for (int f = 0; f < 600 && heard == null; f += 5) { host.Run(5); Application.ResetQuit(); }
            host.Script = null;
            if (heard is double ms) delays.Add(ms);
            row.ItemPlaySong();
            // Let the fade-out end (the next preview would wait for it) and the music settle.
            for (int f = 0; f < 2000 && (music.waitingStop || music.IsPreviewPlaying); f += 5) { host.Run(5); Application.ResetQuit(); }
            host.Run(30);
            Application.ResetQuit();
        }
        return delays;
    }

    static System.Numerics.Vector2 ToDesign(float x, float y)
    {
        // Undoes a design area scaled to fit the window and centred in it. The smaller ratio is
        // the scale that fits both ways. If the window is twice the design size, k is 2 and a
        // point 100 pixels right of the centre lies 50 units right of the design's centre.
        float k = MathF.Min(Screen.Width / InputScript.DesignWidth, Screen.Height / InputScript.DesignHeight);
        return new System.Numerics.Vector2((x - Screen.Width / 2f) / k + InputScript.DesignWidth / 2f, (y - Screen.Height / 2f) / k + InputScript.DesignHeight / 2f);
    }

    static void Print(List<(string Name, Sample S)> results, int songs, int width, int height, bool msaa, string renderer, int frames, float reached,
        List<double> delays, AudioOutputMode audio)
    {
        Console.WriteLine($"window {width}x{height}, MSAA {(msaa ? "4x" : "off")}, {renderer}; {songs} songs from a server on 127.0.0.1; {frames} frames per column, uncapped; CPU ms per frame");
        Console.WriteLine("gallery = the UI gallery screen (reference); home = the home tab, list at the top (home narrow: held in the portrait column); scrolling (scroll narrow) = the list flicked up and down; again = the same flicks over rows already made; settings = the settings tab; balls = the balls tab with its 3-D ball; swipe = the themes carousel dragged to and fro");
        Console.WriteLine();
        // Each table line is a label and a function from a sample to its text, so a new figure
        // needs one entry here. Update is not measured but is the frame mean less the draw mean.
        // The frame rate follows from the mean work time: 0.004 s gives 250.0, and the lower bound
        // avoids a division by zero.
        var rows = new (string Label, Func<Sample, string> Value)[]
        {
            ("frame mean", s => Ms(Mean(s.Frame))),
            ("frame p50", s => Ms(Percentile(s.Frame, 0.5))),
            ("frame p95", s => Ms(Percentile(s.Frame, 0.95))),
            ("frame max", s => Ms(s.Frame.Count == 0 ? 0 : s.Frame.Max())),
            ("  draw", s => Ms(Mean(s.Draw))),
            ("    of it UI", s => Ms(Mean(s.UI))),
            ("  update", s => Ms(Mean(s.Frame) - Mean(s.Draw))),
            ("fps (mean)", s => (1.0 / Math.Max(1e-9, Mean(s.Frame))).ToString("0.0", CultureInfo.InvariantCulture)),
            ("alloc B/frame", s => (s.Alloc.Count == 0 ? 0 : s.Alloc.Average()).ToString("0", CultureInfo.InvariantCulture)),
            ("  of it draw", s => (s.DrawAlloc.Count == 0 ? 0 : s.DrawAlloc.Average()).ToString("0", CultureInfo.InvariantCulture)),
            ("  frames > 1 kB", s => s.Alloc.Count(a => a > 1024).ToString(CultureInfo.InvariantCulture)),
            ("  largest kB", s => (s.Alloc.Count == 0 ? 0 : s.Alloc.Max() / 1024.0).ToString("0", CultureInfo.InvariantCulture)),
            ("rows laid out", s => s.Rows.Count == 0 ? "-" : s.Rows.Average().ToString("0.0", CultureInfo.InvariantCulture)),
        };
        // The widths hold the longest texts in use: the label "  frames > 1 kB" has 15 characters
        // and the column name "scroll narrow" 13. Longer ones would push the columns out of line.
        const int labelW = 16, colW = 14;
        Console.Write("".PadRight(labelW));
        foreach (var r in results) Console.Write(r.Name.PadLeft(colW));
        Console.WriteLine();
        foreach (var row in rows)
        {
            Console.Write(row.Label.PadRight(labelW));
            foreach (var r in results) Console.Write(row.Value(r.S).PadLeft(colW));
            Console.WriteLine();
        }
        Console.WriteLine();
        Console.WriteLine($"scrolling reached {reached:0} of {songs * SongList.RowPitch:0} canvas units down the list");
        Console.WriteLine($"preview start delay, tap to first heard sound ({audio} output, {AudioEngine.Backend}, output latency {AudioEngine.OutputLatency * 1000:0} ms):");
        // The median belongs to the second branch of the condition, so it is not computed when no
        // preview was heard.
        Console.WriteLine("  " + (delays.Count == 0 ? "none heard" : string.Join("  ", delays.Select(d => d.ToString("0", CultureInfo.InvariantCulture) + " ms"))
            + $"   median {Percentile(delays, 0.5).ToString("0", CultureInfo.InvariantCulture)} ms"));
    }

    /// <summary>
    /// The bundled content folder served on 127.0.0.1, with its song configuration grown to N
    /// songs: the bundled ones, then copies under new names spread over the categories and kinds.
    /// </summary>
    sealed class ContentServer : IDisposable
    {
        readonly HttpListener listener = new();
        /// <summary>
        /// Filled in the constructor before the request loop starts and just read afterwards, so
        /// the request tasks share it without a lock.
        /// </summary>
        readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);
        readonly CancellationTokenSource stop = new();

        public string BaseUrl { get; }

        public ContentServer(string folder, int songs)
        {
            foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
                // Keys are escaped like the raw request path they are compared with: "songs/My
                // Song.mp3" becomes "/songs/My%20Song.mp3". Escaping piece by piece keeps the
                // slashes.
                files["/" + string.Join('/', relative.Split('/').Select(Uri.EscapeDataString))] = File.ReadAllBytes(file);
            }
            // Comes after the loop so that the grown configuration replaces the bundled one stored
            // there.
            files["/songconfig.json"] = Encoding.UTF8.GetBytes(Catalogue(File.ReadAllText(Path.Combine(folder, "songconfig.json")), songs));
            for (int attempt = 0; ; attempt++)
            {
                // Binding to port 0 makes the system pick a free port, which is released again for
                // the HTTP listener. Another process may take it in between, so a failed start is
                // repeated with a new port; the sixth failure is passed on.
                var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
                probe.Start();
                int port = ((IPEndPoint)probe.LocalEndpoint).Port;
                probe.Stop();
                BaseUrl = $"http://127.0.0.1:{port}/";
                listener.Prefixes.Clear();
                listener.Prefixes.Add(BaseUrl);
                try { listener.Start(); break; }
                catch (HttpListenerException) when (attempt < 5) { }
            }
            // Started last, when the listener is running and the files are complete.
            _ = Task.Run(Loop);
        }

        /// <summary>
        /// Grows the list to count by copying the bundled songs in turn, or cuts it from the end
        /// when count is smaller. No files are added for the new paths. A copy at i = 13 is "Bench
        /// Song 013", of kind LOCK, with 130 diamonds and category "2".
        /// </summary>
        static string Catalogue(string bundled, int count)
        {
            var list = JsonNode.Parse(bundled)!.AsArray();
            var kinds = new[] { "OPEN", "LOCK", "VIDEO", "LOCK", "OPEN" };
            int original = list.Count;
            for (int i = original; i < count; i++)
            {
                // Goes through text to get a separate copy, because a JSON node can belong to one
                // parent at a time.
                var copy = JsonNode.Parse(list[i % original]!.ToJsonString())!.AsObject();
                copy["path"] = $"Bench Song {i:000}.mp3";
                copy["name"] = $"Bench Song {i:000}";
                copy["type"] = kinds[i % kinds.Length];
                copy["diamonds"] = 10 * (i % 30);
                copy["categoryId"] = (1 + i % 6).ToString(CultureInfo.InvariantCulture);
                list.Add(copy);
            }
            while (list.Count > count) list.RemoveAt(list.Count - 1);
            return list.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
        }

        async Task Loop()
        {
            while (!stop.IsCancellationRequested)
            {
                HttpListenerContext ctx;
                // Stopping the listener makes the pending call throw, and this is how the loop
                // ends on Dispose. Each request is answered on a task of its own, so a long
                // transfer does not hold up the next.
                try { ctx = await listener.GetContextAsync(); }
                catch { return; }
                _ = Task.Run(() =>
                {
                    var raw = ctx.Request.RawUrl ?? "/";
                    int q = raw.IndexOf('?');
                    // The keys hold no query part, so it is cut off before the lookup.
                    if (q >= 0) raw = raw[..q];
                    try
                    {
                        if (files.TryGetValue(raw, out var body))
                        {
                            // The length has to be set before the body is written, since the
                            // headers go out with the first bytes.
                            ctx.Response.ContentLength64 = body.Length;
                            ctx.Response.OutputStream.Write(body);
                        }
                        else ctx.Response.StatusCode = 404;
                        ctx.Response.Close();
                    }
                    catch { try { ctx.Response.Abort(); } catch { } }
                });
            }
        }

        public void Dispose()
        {
            // The token is not passed to the waiting call, so cancelling alone would not wake it;
            // stopping the listener does.
            stop.Cancel();
            try { listener.Stop(); listener.Close(); } catch { }
        }
    }
}
