using System.Globalization;
using Mirvane.Engine;
using Mirvane.Game.Audio;
using Mirvane.Game.Content;
using Mirvane.Game.Level;
using Mirvane.Game.Scenes;
using Mirvane.Game.Screens.Level;
using Mirvane.Game.Services;

namespace Mirvane.GameProbe;

/// <summary>
/// In a real window: a level's result after a run of 30 landings (every third one off the
/// centre) and a miss, then Share. Prints "dot X Y W H GOLD" for each of the chart's dots as the
/// screen placed them, "box X Y W H" for the chart, then "picture PATH" (or "failed"). In a
/// process of its own, so a fault of the display cannot take a test run down with it.
/// </summary>
static class SharePicture
{
    public static int Run(string dataFolder)
    {
        Log.ConsoleEnabled = false;
        using var host = new RaylibHost(800, 450, title: "Mirvane share picture");
        // In the top left corner, clear of the centred windows other test runs on the display click into.
        Raylib_cs.Raylib.SetWindowPosition(0, 0);
        Application.PersistentDataPath = dataFolder;
        Prefs.Store = new MemoryPrefsStore();
        RemoteSettings.Reset();
        RemoteSettings.Apply("""{"DiamondsRate":10000}""", out _);
        var game = GameServices.Create(host.World, new GameServicesOptions { FetchRemoteSettings = false, Ads = new NoAds() });
        game.Tuning.HandleRemoteUpdate();
        var song = new Song("test.mp3", "Test Song", 120f, 1f, 0, "OPEN", 1);
        host.Run(1);
        var clip = new AudioClip("silence", new float[8000 * 10], 1, 8000);
        game.Music.MusicSource!.Clip = clip;
        game.Music.isReady = true;
        game.Music.musicLength = clip.Length;
        game.Catalogue.songList = new Dictionary<string, Song>(StringComparer.Ordinal) { [song.path] = song };
        LevelScenes.Register(game, (_, _, run) => LevelOverlay.Attach(run), (_, _) => new RunSetup { Song = song, Theme = 1 });
        host.LoadScene("Theme1");
        host.Run(2);

        var run = game.CurrentRun!;
        for (int i = 0; i < 30; i++) run.Landings.Add(i % 3 == 0 ? 0.6f * (i % 2 == 0 ? 1f : -1f) : 0.02f, i % 3 != 0, 1f);
        run.Landings.AddMiss();
        var overlay = (LevelOverlay)run.Overlay!;
        overlay.ShowGameOver();
        host.Run(40);
        var result = overlay.Result;
        if (!result.IsShown || !result.IsWide) { Console.Out.WriteLine("failed: the result is not shown in two columns"); return 1; }
        var chart = result.chart;
        foreach (var dot in chart.Plot.GameObject.GetComponentsInChildren<Image>(false))
        {
            if (!dot.GameObject.Name.StartsWith("Dot", StringComparison.Ordinal)) continue;
            Console.Out.WriteLine("dot " + Numbers(dot.GetComponent<RectTransform>()!.ScreenRect) + (dot.Color.g > 0.6f ? " gold" : " pink"));
        }
        Console.Out.WriteLine("box " + Numbers(chart.GetComponent<RectTransform>()!.ScreenRect));

        bool? ok = null;
        Action<string, bool> done = (_, success) => ok = success;
        ScreenCapture.Captured += done;
        result.Share();
        for (int i = 0; i < 20 && ok == null; i++) host.Run(1);
        ScreenCapture.Captured -= done;
        Console.Out.WriteLine(ok == true ? "picture " + result.LastSharePath : "failed: the picture was not saved");
        return ok == true ? 0 : 1;
    }

    static string Numbers(Rect r) => string.Join(' ', new[] { r.x, r.y, r.width, r.height }.Select(v => v.ToString("0.###", CultureInfo.InvariantCulture)));
}
