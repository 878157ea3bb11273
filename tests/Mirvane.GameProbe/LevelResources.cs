using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Level;
using Mirvane.Game.Level.Autoplay;
using Mirvane.Game.Scenes;
using Mirvane.Game.Screens.Level;
using Mirvane.Game.Services;
using Mirvane.Game.Services.Ads;

namespace Mirvane.GameProbe;

/// <summary>
/// In a real window: rounds of level starts in three themes, each run played a little by the
/// autoplay's finger and ended, each followed by an interstitial of the game's own ads manager
/// (house ads from <c>manifest</c>), shown and closed with Back; after each round the old scene is
/// collected and the renderer sweeps. Prints "round N KIND=LIVE …" with the live native objects of
/// the kinds only a window makes, "problem TEXT" for a step that did not come, and exits 0 when every
/// round ran. In a process of its own, so a fault of the display cannot take a test run down with it.
/// </summary>
static class LevelResources
{
    static readonly NativeKind[] Kinds = { NativeKind.Texture, NativeKind.RenderTexture, NativeKind.Font, NativeKind.Mesh, NativeKind.Shader };

    public static int Run(string dataFolder, string manifest, int rounds)
    {
        Log.ConsoleEnabled = false;
        Application.PersistentDataPath = dataFolder;
        // Opened without taking the keyboard focus: the engine's key tests drive their own window on the same display meanwhile.
        Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.UnfocusedWindow);
        using var host = new RaylibHost(270, 480, title: "Mirvane level resources") { FrameRateCap = 0, FixedFrameSeconds = 1.0 / 60.0 };
        Prefs.Store = new MemoryPrefsStore();
        RemoteSettings.Reset();
        RemoteSettings.Apply("{}", out _);
        Prefs.SetInt(AdsManager.UmpShownOnceKey, 1);
        var game = GameServices.Create(host.World, new GameServicesOptions
        {
            FetchRemoteSettings = false,
            Configure = obj =>
            {
                if (obj.GetComponent<AdsManager>() == null) return;
                obj.AddComponent<HouseAdNetwork>().manifestUrl = manifest;
                obj.AddComponent<HouseConsent>().manifestUrl = manifest;
            },
        });
        game.Tuning.HandleRemoteUpdate();
        var song = new Song("native.mp3", "Native", 120f, 1f, 0, "OPEN", 1);
        game.Catalogue.songList = new Dictionary<string, Song>(StringComparer.Ordinal) { [song.path] = song };
        int theme = 1;
        LevelScenes.Register(game, (_, _, run) => LevelOverlay.Attach(run), (_, _) => new RunSetup { Song = song, Theme = theme });
        SceneManager.Register("Empty", _ => new GameObject("Cam").AddComponent<Camera>());
        var ads = (AdsManager)game.Ads;

        // The frames run inside the window's own loop; this walks them, one step where each frame's
        // input is decided (a scene asked for is swapped in at the end of that frame).
        IEnumerator<bool>? steps = null;
        var problems = new List<string>();
        host.World.InputOverride += () =>
        {
            if (steps == null || !steps.MoveNext()) Application.Quit(0);
        };
        void Play(IEnumerable<bool> script)
        {
            steps = script.GetEnumerator();
            host.Run();
            Application.ResetQuit();
        }

        IEnumerable<bool> Wait(Func<bool> condition, int frames, string what)
        {
            for (int i = 0; i < frames; i++)
            {
                if (condition()) yield break;
                yield return true;
            }
            problems.Add(what);
        }

        IEnumerable<bool> Round()
        {
            foreach (int t in new[] { 1, 3, 5 })
            {
                theme = t;
                SceneManager.LoadScene("Theme" + t);
                yield return true;
                foreach (var s in Wait(() => game.CurrentRun?.Controller.IsPreGameShown == true, 300, "the level was not ready")) yield return s;
                var run = game.CurrentRun!;
                var pilot = new AutoplayPilot();
                var previous = new InputSample();
                for (int f = 0; f < 120; f++)
                {
                    var cmd = pilot.Next(run, Time.DeltaTime, Time.NowAsDouble);
                    var next = new InputSample { PointerDown = cmd.Down, Position = cmd.Position };
                    Input.SimulatePointer(previous, next);
                    previous = next;
                    yield return true;
                }
                run.Controller.GameStop();
                ads.ShowInterstitial();
                foreach (var s in Wait(() => ads.Screen.CurrentAd is InterstitialAdView, 120, "the interstitial did not show")) yield return s;
                if (ads.Screen.CurrentAd is InterstitialAdView ad)
                    foreach (var s in Wait(() => ad.CanClose, 300, "the interstitial never became closable")) yield return s;
                ads.HandleBackKey();
                foreach (var s in Wait(() => ads.HasInterstitial, 600, "the next interstitial was not loaded")) yield return s;
            }
            SceneManager.LoadScene("Empty");
            for (int f = 0; f < 5; f++) yield return true;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            // The renderer frees the GPU side of what was collected every couple of seconds of frames.
            for (int f = 0; f < 130; f++) yield return true;
        }

        host.Run(1); // the managers wake
        var clip = new AudioClip("silence", new float[30 * 8000], 1, 8000);
        game.Music.MusicSource!.Clip = clip;
        game.Music.isReady = true;
        game.Music.musicLength = clip.Length;
        Play(Wait(() => ads.HasInterstitial, 600, "no interstitial was loaded"));
        for (int r = 1; r <= rounds; r++)
        {
            Play(Round());
            Console.Out.WriteLine($"round {r} " + string.Join(' ', Kinds.Select(k => $"{k}={NativeResources.Live(k)}")));
        }
        foreach (var p in problems.Distinct()) Console.Out.WriteLine("problem " + p);
        Console.Out.Flush();
        return problems.Count == 0 ? 0 : 1;
    }
}
