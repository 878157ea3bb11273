/*
 * Finds buttons that answer a click with nothing. Each stop is a place in the home screen; a probe
 * world lists the buttons there, then each button is clicked in a new world of its own. The same
 * length of time is watched once without and once with the click, and the difference, together
 * with counters for levels, ads, privacy options and browser calls, decides whether the button
 * answered.
 */
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Screens.Home;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Tests.Audio;
using Mirvane.Game.Tests.Content;
using Mirvane.Game.Tests.Screens.Home;
using Mirvane.Game.Tests.Services.Ads;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Walk;

/// <summary>
/// Every button of the home screen, its tabs, the song list, the settings and the popups, pressed
/// with a quick click in a fresh game: each must change what the player sees, open something
/// (a popup, a level, an ad, the browser) or end the game. Before, a locked song without enough
/// diamonds and Remove ads answered nothing at all.
/// </summary>
public class HomeButtonWalkTests
{
    static readonly Song[] Songs =
    {
        Song("a.mp3", "OPEN"), Song("b.mp3", "OPEN"), Song("lock.mp3", "LOCK", 500), Song("v.mp3", "VIDEO"),
    };

    static Song Song(string path, string type, int price = 0)
    {
        var s = GameFixture.Song(path, type, price);
        s.categoryId = "1";
        return s;
    }

    static HomeWorld World()
    {
        // With 20 diamonds the song priced 500 stays out of reach, so the walk meets the case of a
        // player who can't pay.
        var w = new HomeWorld(Songs, diamonds: 20, before: h =>
        {
            Directory.CreateDirectory(SongCatalogue.SongFolder);
            AudioFixtures.WriteSong(SongCatalogue.SongFolder, "a.mp3", 10);
            // The version stored is the one the list itself carries for "a.mp3", the song whose
            // file was just written.
            h.Game.Progress.SetSongVersion("a.mp3", Songs[0].version);
            h.Game.Progress.SetCurrentSong("a.mp3");
        });
        // The launcher is static, so each new world puts in an empty recorder, and the test must
        // read it back after building the world.
        Engine.Platform.Browser.Launcher = new RecordingLauncher();
        w.WaitForList();
        w.Host.RunSeconds(1);
        return w;
    }

    /// <summary>Where a walk starts: how to get there, which buttons belong to it, and a spot a tap anywhere answers (the credits).</summary>
    internal sealed record Stop(string Name, Action<HomeWorld> Open, Func<Transform, bool>? Under = null, bool TapAnywhere = false);

    const string Anywhere = "a tap anywhere";

    /// <summary>
    /// Climbs from the transform itself to the root, so a button counts as inside when it or any
    /// ancestor bears the popup's name.
    /// </summary>
    static bool InPopup(Transform t, string popup)
    {
        for (var x = t; x != null; x = x.Parent) if (x.GameObject.Name == popup) return true;
        return false;
    }

    static bool NotInPopups(Transform t)
    {
        for (var x = t; x != null; x = x.Parent) if (x.GameObject.Name == "Popups") return false;
        return true;
    }

    /// <summary>
    /// The wait lets the tab change settle before buttons are listed or looked at.
    /// </summary>
    static Stop Tab(string name, int tab) => new(name, w => { w.Tap(w.BottomButton(tab)); w.Host.RunSeconds(0.6); }, NotInPopups);

    /// <summary>
    /// Tips are opened through the home screen and the others by object name on the screen stack. A
    /// message popup also needs its text set.
    /// </summary>
    static Stop Popup(string name, bool tapAnywhere = false) => new("popup " + name, w =>
    {
        if (name == Tips.PopupName) w.Home.ShowTips(1);
        else if (w.Game.Screens.OpenByObjectName(name) is MessagePopup message) message.Set("A message", MessagePopup.StayHere);
        w.Host.RunSeconds(0.6);
    }, t => InPopup(t, name), tapAnywhere);

    /// <summary>
    /// Names must be unique, since the test looks its stop up with Single, which throws on a
    /// duplicate.
    /// </summary>
    static readonly Stop[] AllStops =
    {
        new Stop("home tab and song list", _ => { }, NotInPopups),
        Tab("themes tab", HomeScreen.ThemeTab),
        Tab("balls tab", HomeScreen.BallTab),
        Tab("achievements tab", HomeScreen.AchievementTab),
        Tab("settings", HomeScreen.SettingsTab),
        Popup("MessagePopup"), Popup("NeedDiamonds"), Popup(RateUs.PopupName), Popup("Credit", tapAnywhere: true), Popup(ExitPopUp.PopupName),
        Popup(Tips.PopupName), Popup(Challenge.PopupName), Popup(SettingsScreen.LanguagePopup), Popup(SettingsScreen.CalibrationPopup),
        Popup(Mirvane.Game.Economy.Shop.PopupName), Popup(Mirvane.Game.Economy.AdsPurchase.PopupName),
    };

    /// <summary>
    /// Hands out names instead of stops: Stop is internal, so a public test method could not take
    /// one as its parameter.
    /// </summary>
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
        // The probe is disposed before the clicks begin. Paths are kept, not buttons, because the
        // objects belong to that world.
        using (var probe = World())
        {
            stop.Open(probe);
            buttons = ButtonWalk.Buttons(stop.Under);
        }
        if (stop.TapAnywhere) buttons.Add(Anywhere);
        // Without this an empty list would skip the loop and pass.
        Assert.NotEmpty(buttons);
        var silent = new List<string>();
        foreach (var path in buttons)
        {
            using var w = World();
            stop.Open(w);
            var at = path == Anywhere ? new System.Numerics.Vector2(30f, 30f) : Where(path);
            // What moves by itself over the same time is no answer.
            var start = ButtonWalk.Look();
            var byItself = ButtonWalk.Watch(w.Host);
            // Keeps the looks that lasted through the quiet watch. A tip that changed from one
            // text to another by itself drops out, so its going is not credited to the click.
            start.IntersectWith(byItself.End);
            // Counted after the quiet watch, so that anything started during it does not pass for
            // an answer.
            int levels = w.Starts.Requests.Count + w.Transition.Scenes.Count, ads = w.Ads.Purposes.Count, privacy = w.Ads.PrivacyOptions;
            var browser = (RecordingLauncher)Engine.Platform.Browser.Launcher!;
            int opened = browser.Opened.Count;

            w.Host.Click(at);
            var pressed = ButtonWalk.Watch(w.Host);
            // A visible change is enough; the counters and the quit request catch answers that
            // draw nothing, such as opening the browser.
            bool answered = ButtonWalk.Showed(pressed, byItself, start) || w.Starts.Requests.Count + w.Transition.Scenes.Count > levels || w.Ads.Purposes.Count > ads
                || w.Ads.PrivacyOptions > privacy || browser.Opened.Count > opened || Application.QuitRequested;
            // Collected rather than asserted at once, so one run names all the silent buttons of
            // the stop.
            if (!answered) silent.Add(path);
        }
        Assert.True(silent.Count == 0, $"silent buttons at {stop.Name}:\n" + string.Join("\n", silent));
    }

    /// <summary>
    /// Finds the button again by path in the new world, which works because the same steps build
    /// the same hierarchy; if they did not, the assertion names the path.
    /// </summary>
    static System.Numerics.Vector2 Where(string path)
    {
        var button = ButtonWalk.Find(path);
        Assert.True(button != null, "the button went: " + path);
        return ButtonWalk.Centre(button!.GameObject);
    }
}
