using Mirvane.Engine;
using Mirvane.Game.Audio;
using Mirvane.Game.Content;
using Mirvane.Game.Level;
using Mirvane.Game.Scenes;
using Mirvane.Game.Screens.Level;
using Mirvane.Game.Services;
using Mirvane.Tests;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Level;

/// <summary>A test that opens the real window; skipped with "SKIPPED: no display" when there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!RaylibHost.DisplayAvailable) Skip = "SKIPPED: no display";
    }
}

/// <summary>The share picture, taken in the real window: what the player keeps of the result.</summary>
[Collection(DeviceCollection.Name)]
public sealed class ResultShareWindowTests
{
    // The chart was only a part of the screen: a picture of the result must carry its dots where the screen drew them.
    [WindowFact]
    public void The_share_picture_carries_the_chart_with_its_dots()
    {
        var data = Directory.CreateTempSubdirectory("mirvane-share-window-").FullName;
        string? saved = null;
        try
        {
            using var host = new RaylibHost(960, 540, title: "Mirvane share picture");
            Application.PersistentDataPath = data;
            Prefs.Store = new MemoryPrefsStore();
            RemoteSettings.Reset();
            Assert.True(RemoteSettings.Apply("""{"DiamondsRate":10000}""", out var error), error);
            var ads = new FakeAds();
            var game = GameServices.Create(host.World, new GameServicesOptions { FetchRemoteSettings = false, Ads = ads });
            ads.Game = game;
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

            // A run of 30 landings, every third one off the centre, that ended in a miss.
            var run = game.CurrentRun!;
            for (int i = 0; i < 30; i++) run.Landings.Add(i % 3 == 0 ? 0.6f * (i % 2 == 0 ? 1f : -1f) : 0.02f, i % 3 != 0, 1f);
            run.Landings.AddMiss();
            var overlay = (LevelOverlay)run.Overlay!;
            overlay.ShowGameOver();
            host.Run(40);
            var result = overlay.Result;
            Assert.True(result.IsShown && result.IsWide);
            var chart = result.chart;
            var box = chart.GetComponent<RectTransform>()!.ScreenRect;
            // The dots' centres on screen, as the chart placed them.
            var dots = chart.Plot.GameObject.GetComponentsInChildren<Image>(false)
                .Where(i => i.GameObject.Name.StartsWith("Dot", StringComparison.Ordinal))
                .Select(i => (Rect: i.GetComponent<RectTransform>()!.ScreenRect, Gold: i.Color.g > 0.6f)).ToList();
            Assert.Equal(30, dots.Count);

            result.Share();
            bool? ok = null;
            Action<string, bool> done = (_, success) => ok = success;
            ScreenCapture.Captured += done;
            for (int i = 0; i < 20 && ok == null; i++) host.Run(1);
            ScreenCapture.Captured -= done;
            saved = result.LastSharePath;
            Assert.True(ok == true && File.Exists(saved), "the picture was not saved");

            var shot = Texture2D.FromFile(saved!)!;
            Assert.Equal((960, 540), (shot.Width, shot.Height));
            // Each dot is in the picture: its centre is far brighter than the chart's dark card around it.
            foreach (var (rect, gold) in dots)
            {
                var c = shot.GetPixel((int)(rect.x + rect.width / 2f), (int)(rect.y + rect.height / 2f));
                Assert.True(c.r > 0.7f, $"no dot at {rect} (colour {c})");
                Assert.Equal(gold, c.g > 0.6f);
            }
            // And the card differs from the backdrop just outside it.
            var inside = shot.GetPixel((int)(box.x + 6), (int)(box.y + box.height / 2f));
            var outside = shot.GetPixel((int)(box.x - 6), (int)(box.y + box.height / 2f));
            Assert.NotEqual(inside, outside);
        }
        finally
        {
            if (saved != null) File.Delete(saved);
            Directory.Delete(data, true);
        }
    }
}
