using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Level.Autoplay;
using Mirvane.Game.Tests.Screens.Level;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Walk;

/// <summary>
/// Every button of a level's panels (the pause panel, the continue offer and the result; the
/// pre-game panel has none, a tap anywhere starts the run), pressed with a quick click in a fresh
/// level: each must change what the player sees, start something (a run, a video, an
/// interstitial) or leave the level.
/// </summary>
public class LevelButtonWalkTests
{
    internal sealed record Stop(string Name, Action<OverlayWorld> Open);

    static OverlayWorld World()
    {
        var w = new OverlayWorld(diamonds: 100, seconds: 60f, beforeLoad: g =>
        {
            // A second song to offer as the next one.
            var next = new Song("next.mp3", "Next Song", 120, 1, 50, "LOCK", 1);
            g.Catalogue.songList[next.path] = next;
        });
        SceneManager.Register("Home", _ => new GameObject("HomeScreen"));
        return w;
    }

    static readonly Stop[] AllStops =
    {
        new("pause panel", w =>
        {
            var pilot = new AutoplayPilot();
            Assert.True(w.AutoplayUntil(() => w.Run.Score.Points >= 6, 30, pilot));
            // The key in a frame the pilot still steers, as a player's would be.
            var cmd = pilot.Next(w.Run, (float)w.Host.FrameTime, Time.NowAsDouble + w.Host.FrameTime);
            if (cmd.Down) w.Host.PointerDown(cmd.Position);
            w.Host.PressKey(Key.P);
            w.Host.Step(1);
            w.Host.PointerUp();
            w.Host.RunSeconds(0.6);
            Assert.True(w.Pause.IsOpen);
        }),
        new("continue offer", w => { w.PlayThenMiss(12); w.WaitForRunEnd(); w.Host.RunSeconds(0.3); }),
        new("result", w =>
        {
            w.PlayThenMiss(12);
            w.WaitForRunEnd();
            if (w.Offer.IsShown) w.Press(OverlayWorld.Find(w.Offer, "Cancel"));
            w.Host.RunSeconds(2.5);
        }),
    };

    public static TheoryData<string> Stops()
    {
        var data = new TheoryData<string>();
        foreach (var s in AllStops) data.Add(s.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Stops))]
    public void No_button_is_silent(string stopName)
    {
        var stop = AllStops.Single(s => s.Name == stopName);
        List<string> buttons;
        {
            var probe = World();
            stop.Open(probe);
            buttons = ButtonWalk.Buttons();
        }
        Assert.NotEmpty(buttons);
        var silent = new List<string>();
        foreach (var path in buttons)
        {
            var w = World();
            stop.Open(w);
            var button = ButtonWalk.Find(path);
            Assert.True(button != null, "the button went: " + path);
            var start = ButtonWalk.Look();
            var byItself = ButtonWalk.Watch(w.Host);
            start.IntersectWith(byItself.End);
            var scene = w.Host.World.ActiveScene;
            var state = w.Controller.State;
            int asked = w.Ads.Asked.Count, interstitials = w.Ads.Interstitials + w.Ads.InterstitialsAtOnce;

            w.Host.Click(ButtonWalk.Centre(button!.GameObject));
            var pressed = ButtonWalk.Watch(w.Host);
            bool answered = ButtonWalk.Showed(pressed, byItself, start) || w.Host.World.ActiveScene != scene
                || w.Ads.Asked.Count > asked || w.Ads.Interstitials + w.Ads.InterstitialsAtOnce > interstitials
                || (w.Game.CurrentRun is { } run && run.Controller.State != state);
            if (!answered) silent.Add(path);
        }
        Assert.True(silent.Count == 0, $"silent buttons at the {stop.Name}:\n" + string.Join("\n", silent));
    }
}
