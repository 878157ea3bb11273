using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Level;
using Mirvane.Game.Level.Autoplay;
using Mirvane.Game.Scenes;
using Mirvane.Game.Screens.Level;
using Mirvane.Game.Services;
using Mirvane.Game.Services.Ads;
using Mirvane.Game.Tests.Services.Ads;
using Xunit;

namespace Mirvane.Game.Tests.Level;

/// <summary>A test that opens the window; reported as skipped when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!RaylibHost.DisplayAvailable) Skip = "SKIPPED: no display";
    }
}

/// <summary>
/// Level starts in three themes, each run played and ended, with an interstitial of the game's own
/// ads manager shown and closed after it, in the real window: once the first round has made what
/// the levels and the ad draw, more rounds leave every kind of native object where it was.
/// </summary>
public sealed class LevelResourceWindowTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "mirvane-native-" + Guid.NewGuid().ToString("N"));

    public LevelResourceWindowTests()
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, color) in new[] { ("a.png", "#FF5C8A"), ("b.png", "#4CC9F0") })
        {
            var tex = new Texture2D(54, 96);
            for (int y = 0; y < tex.Height; y++)
                for (int x = 0; x < tex.Width; x++) tex.SetPixel(x, y, Color.FromHex(color));
            tex.Apply();
            Assert.True(tex.SavePng(Path.Combine(folder, name)));
        }
        File.WriteAllText(Path.Combine(folder, "manifest.json"), AdsWorld.Manifest(closeAfter: 0.3f, consentRequired: false));
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [WindowFact]
    public void Level_starts_and_interstitials_leave_the_native_objects_where_they_were()
    {
        using var host = new RaylibHost(270, 480) { FrameRateCap = 0, FixedFrameSeconds = 1.0 / 60.0 };
        Prefs.Store = new MemoryPrefsStore();
        RemoteSettings.Reset();
        Assert.True(RemoteSettings.Apply("{}", out var error), error);
        Prefs.SetInt(AdsManager.UmpShownOnceKey, 1);
        string manifest = new Uri(Path.Combine(folder, "manifest.json")).AbsoluteUri;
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
        var ads = (AdsManager)game.Ads;

        // The frames run inside the window's own loop; this walks them, one step where each frame's
        // input is decided (a scene asked for is swapped in at the end of that frame).
        IEnumerator<bool>? steps = null;
        var failures = new List<string>();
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

        Play(Wait(() => ads.HasInterstitial, 600, "no interstitial was loaded", failures));
        var clip = new AudioClip("silence", new float[30 * 8000], 1, 8000);
        game.Music.MusicSource!.Clip = clip;
        game.Music.isReady = true;
        game.Music.musicLength = clip.Length;

        IEnumerable<bool> Round()
        {
            foreach (int t in new[] { 1, 3, 5 })
            {
                theme = t;
                SceneManager.LoadScene("Theme" + t);
                yield return true;
                var pilot = new AutoplayPilot();
                foreach (var s in Wait(() => game.CurrentRun?.Controller.IsPreGameShown == true, 300, "the level was not ready", failures)) yield return s;
                var run = game.CurrentRun!;
                var previous = new InputSample();
                // Played for a few seconds by the autoplay's finger, then ended where it stands.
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
                foreach (var s in Wait(() => ads.Screen.CurrentAd is InterstitialAdView, 120, "the interstitial did not show", failures)) yield return s;
                var ad = (InterstitialAdView)ads.Screen.CurrentAd!;
                foreach (var s in Wait(() => ad.CanClose, 300, "the interstitial never became closable", failures)) yield return s;
                ads.HandleBackKey();
                foreach (var s in Wait(() => ads.HasInterstitial, 600, "the next interstitial was not loaded", failures)) yield return s;
            }
            SceneManager.LoadScene("Empty");
            for (int f = 0; f < 5; f++) yield return true;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            // The renderer frees the GPU side of what was collected every couple of seconds of frames.
            for (int f = 0; f < 130; f++) yield return true;
        }
        SceneManager.Register("Empty", _ => new GameObject("Cam").AddComponent<Camera>());

        Play(Round());
        // The kinds only a window makes: the suite's other tests decode pictures and sound beside this one.
        var kinds = new[] { NativeKind.Texture, NativeKind.RenderTexture, NativeKind.Font, NativeKind.Mesh, NativeKind.Shader };
        var before = kinds.ToDictionary(k => k, NativeResources.Live);
        Play(Round());
        Play(Round());
        Assert.Empty(failures);
        var after = kinds.ToDictionary(k => k, NativeResources.Live);
        Assert.Equal(before, after);
        Assert.True(NativeResources.Live(NativeKind.Texture) > 0, "nothing was drawn");
    }

    static IEnumerable<bool> Wait(Func<bool> condition, int frames, string what, List<string> failures)
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition()) yield break;
            yield return true;
        }
        failures.Add(what);
    }
}
