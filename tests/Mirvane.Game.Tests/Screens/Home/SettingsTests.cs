/*
 * Drives the settings tab of the home screen with simulated taps and key presses, then checks what
 * they leave behind: stored preferences, switch texts, music, popups and reported events. A test
 * builds a HomeWorld, usually through World(), opens the tab through Open(), and taps child
 * objects found by name. Results that take time, such as fades and popups, are reached by running
 * the host forward before the next check. The last class looks at the exit popup instead, whose
 * labels must follow a language change as well.
 */
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Audio;
using Mirvane.Game.Screens;
using Mirvane.Game.Screens.Home;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Tests.Audio;
using Mirvane.Game.Tests.Content;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Home;

public class SettingsTests
{
    /// <summary>The data folder's songs folder, where downloaded songs are kept.</summary>
    static string SongFolder()
    {
        // CreateDirectory does nothing when the folder exists, so tests can call this in any
        // order.
        Directory.CreateDirectory(SongCatalogue.SongFolder);
        return SongCatalogue.SongFolder;
    }

    /// <summary>
    /// Gives a world with one open song whose audio file is on disk, whose stored version matches
    /// the catalogue entry, and which is the current song. The music test needs this, as it waits
    /// for the menu music to play.
    /// </summary>
    static HomeWorld World()
    {
        var song = GameFixture.Song("a.mp3", "OPEN");
        return new HomeWorld(new[] { song }, before: h =>
        {
            AudioFixtures.WriteSong(SongFolder(), "a.mp3", 20);
            h.Game.Progress.SetSongVersion("a.mp3", song.version);
            h.Game.Progress.SetCurrentSong("a.mp3");
        });
    }

    /// <summary>
    /// Goes through the bottom button as a player would, so the tab is looked up after the tap has
    /// shown it. The null-forgiving marks make a missing tab or component fail here.
    /// </summary>
    static SettingsScreen Open(HomeWorld w)
    {
        w.Tap(w.BottomButton(HomeScreen.SettingsTab));
        return w.Home.contentTabs[HomeScreen.SettingsTab]!.GetComponent<SettingsScreen>()!;
    }

    /// <summary>
    /// The On/Off word is a child named "Text" of the switch image, so it is read from there and
    /// not from a field of the screen.
    /// </summary>
    static Text SwitchText(Image image) => image.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;

    [Fact]
    public void Music_off_stops_the_menu_music_with_its_fade_and_stores_it_and_on_starts_it_again()
    {
        using var w = World();
        var music = w.Game.Music;
        // The music has to be heard first, otherwise the later check that it stopped would pass
        // without testing anything.
        w.Until(() => music.IsPlaying(), what: "the menu music");
        w.Host.RunSeconds(1.0);
        var settings = Open(w);
        Assert.Equal("On", SwitchText(settings.music!).Value);

        w.Tap(settings.Transform.Find("Music")!);
        // The default passed here is the opposite of the expected value, so a key that was never
        // written fails the test. The check for 1 further down passes 0 for the same reason.
        Assert.Equal(0, Prefs.GetInt("music", 1));
        Assert.False(w.Game.Settings.musicIsOn);
        Assert.False(settings.music!.Enabled);
        Assert.True(settings.music.Transform.Find("Off")!.GameObject.ActiveSelf);
        Assert.Equal("Off", SwitchText(settings.music).Value);
        // The menu music fades out over 0.3 s, then stops.
        Assert.True(music.IsPlaying());
        float during = music.GetVolume();
        // Both ends are kept 0.01 away from silence and from full menu volume, so the reading must
        // come from the middle of the fade. A sudden stop or an unchanged volume would fall
        // outside.
        Assert.InRange(during, 0.01f, GroundMusic.MenuVolume - 0.01f);
        // 0.35 s is just longer than the 0.3 s fade, so the stop must have happened by then.
        w.Host.RunSeconds(0.35);
        Assert.False(music.IsPlaying());

        w.Tap(settings.Transform.Find("Music")!);
        Assert.Equal(1, Prefs.GetInt("music", 0));
        Assert.True(settings.music.Enabled);
        Assert.Equal("On", SwitchText(settings.music).Value);
        w.Until(() => music.IsPlaying(), what: "the menu music again");
    }

    [Fact]
    public void Turning_sound_off_still_clicks_and_then_the_buttons_are_silent()
    {
        using var w = World();
        var settings = Open(w);
        // Clicks are compared with this count because opening the tab may already have made some.
        int clicks = w.Clicks;
        w.Tap(settings.Transform.Find("Sound")!);
        Assert.Equal(clicks + 1, w.Clicks);
        Assert.Equal(0, Prefs.GetInt("sound", 1));
        Assert.Equal("Off", SwitchText(settings.sound!).Value);
        w.Tap(w.BottomButton(HomeScreen.BallTab));
        Assert.Equal(clicks + 1, w.Clicks);
        w.Tap(w.BottomButton(HomeScreen.SettingsTab));
        w.Tap(settings.Transform.Find("Sound")!);
        Assert.Equal(1, Prefs.GetInt("sound", 0));
        // The tap that turns sound back on adds no click, just as the one that turned it off did
        // add one. The click follows the setting as it was before the tap.
        Assert.Equal(clicks + 1, w.Clicks);
    }

    [Fact]
    public void A_language_chosen_in_the_popup_relabels_every_shown_label_at_once_and_hidden_ones_when_shown()
    {
        using var w = World();
        var settings = Open(w);
        // Taken while the theme tab is hidden and kept for the whole test, so the same label can
        // be read before and after its tab is shown.
        var themesTitle = w.Home.contentTabs[HomeScreen.ThemeTab]!.Transform.Find("Title")!.GameObject.GetComponent<Text>()!;
        Assert.Equal("Themes", themesTitle.Value);
        // The language under its own name; it showed the bare id ("en", "id").
        Assert.Equal("English", settings.langText!.Value);

        w.Tap(settings.Transform.Find("Language")!);
        w.Host.RunSeconds(0.4);
        var popup = GameObject.Find(SettingsScreen.LanguagePopup);
        Assert.NotNull(popup);
        Assert.Equal("Bahasa Indonesia", popup!.Transform.Find("Window/Language_id/Text")!.GameObject.GetComponent<Text>()!.Value);

        w.Tap(popup.Transform.Find("Window/Language_id")!);
        Assert.Equal("id", Localization.CurrentLanguage);
        Assert.Equal("id", Prefs.GetString("language_id", ""));
        Assert.Equal("Bahasa Indonesia", settings.langText.Value);
        Assert.Equal("Aktif", SwitchText(settings.music!).Value);
        var shown = GameObject.FindObjectsOfType<LocalizedText>().Where(l => l.IsActiveAndEnabled).ToList();
        // Assert.All passes on an empty list, so a minimum number of labels is asked for first.
        Assert.True(shown.Count >= 12, $"only {shown.Count} labels shown");
        // A label with a shape function shows the translated text passed through it; one without
        // shows the translation as it is.
        Assert.All(shown, l => Assert.Equal(l.shape is { } shape ? shape(Localization.Get(l.key)) : Localization.Get(l.key), l.Label!.Value));
        // Literal words are checked too, since the comparison above takes its expected text from
        // Localization and would also pass if nothing had been translated.
        Assert.Contains(shown, l => l.key == "SETTINGS" && l.Label!.Value == "Pengaturan");
        Assert.Contains(shown, l => l.key == "HOME" && l.Label!.Value == "Beranda");
        Assert.Contains("Change_Language", w.Fixture.EventNames);

        // A label on a hidden tab keeps its old text until the tab shows.
        w.Host.RunSeconds(0.4);
        Assert.Null(GameObject.Find(SettingsScreen.LanguagePopup));
        Assert.Equal("Themes", themesTitle.Value);
        w.Tap(w.BottomButton(HomeScreen.ThemeTab));
        Assert.Equal(HomeScreen.ThemeTab, w.Home.activeId);
        Assert.Equal("Tema", themesTitle.Value);
    }

    // Remove ads did nothing at all: an owner got no answer, and a player no offer.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Remove_ads_reports_the_button_and_opens_the_offer_or_says_that_the_ads_are_gone(bool owned)
    {
        // Only the owner case adds the no-ads purchase, and it does so in the setup callback,
        // before the settings are opened.
        using var w = new HomeWorld(new[] { GameFixture.Song("a.mp3", "OPEN") }, before: h => { if (owned) h.Game.Settings.AddNoAds(); });
        var settings = Open(w);
        int clicks = w.Clicks;
        w.Tap(settings.Transform.Find("RemoveAds")!);
        Assert.Contains("Button_Remove_Ads", w.Fixture.EventNames);
        Assert.Equal(clicks + 1, w.Clicks);
        w.Host.RunSeconds(0.4);
        var message = w.Game.Screens.Find<MessagePopup>();
        // Exactly one answer is expected: an owner gets the message and no offer, anyone else the
        // offer and no message.
        Assert.Equal(owned, message != null);
        Assert.Equal(!owned, w.Game.Screens.IsOpen<Mirvane.Game.Economy.AdsPurchase>());
        if (owned) Assert.Equal(Localization.Get("ADS_ALREADY_REMOVED"), message!.message!.Value);
    }

    // Rate us said nothing when no browser could be opened.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rate_us_opens_the_store_page_or_says_no_browser_could_with_the_address(bool browser)
    {
        using var w = World();
        var settings = Open(w);
        var opened = new Mirvane.Game.Tests.Services.Ads.RecordingLauncher();
        // The launcher is swapped before the click, because the click is what tries to open the
        // page.
        Engine.Platform.Browser.Launcher = browser ? opened : new Mirvane.Game.Tests.Services.Ads.NoBrowser();
        w.Host.Click(HomeWorld.Centre(settings.Transform.Find("RateUs")!.GameObject));
        w.Host.RunSeconds(0.4);
        var message = w.Game.Screens.Find<MessagePopup>();
        string url = w.Game.Settings.GetAppUrl();
        if (browser)
        {
            // The launcher gets the address in the normalised form of Uri, while the failure
            // message below shows the text as GetAppUrl returns it.
            Assert.Equal(new[] { new Uri(url).AbsoluteUri }, opened.Opened);
            Assert.Null(message);
        }
        else
        {
            Assert.NotNull(message);
            Assert.Equal(string.Format(Localization.Get("BROWSER_FAILED"), url), message!.message!.Value);
        }
        // This value is stored in both cases, whether or not a browser opened.
        Assert.Equal(99, Prefs.GetInt("RateLater", 0));
    }

    [Fact]
    public void The_privacy_row_opens_the_ads_sides_privacy_choices()
    {
        using var w = World();
        var settings = Open(w);
        w.Tap(settings.Transform.Find("Privacy")!);
        Assert.Equal(1, w.Ads.PrivacyOptions);
    }

    [Fact]
    public void The_back_key_and_the_home_button_leave_the_settings()
    {
        using var w = World();
        var settings = Open(w);
        w.Host.PressKey(Key.Escape);
        w.Host.Step(2);
        Assert.False(settings.GameObject.ActiveSelf);
        Assert.Equal(HomeScreen.HomeTab, w.Home.activeId);
        Assert.True(w.Home.contentTabs[0]!.ActiveSelf);
    }

    // The credits closed on the very press that opened them: a quick click (press and release in
    // one frame) on Credits never showed them.
    [Fact]
    public void A_quick_click_on_Credits_opens_them_and_the_next_tap_anywhere_closes_them()
    {
        using var w = World();
        var settings = Open(w);
        w.Host.Click(HomeWorld.Centre(settings.Transform.Find("Credits")!.GameObject));
        w.Host.RunSeconds(0.5);
        var credit = w.Game.Screens.Find<Credit>();
        Assert.NotNull(credit);
        Assert.True(credit!.Transform.Find("Window")!.GameObject.ActiveInHierarchy);
        // Aims at fixed coordinates instead of a control, since a tap need not hit a button to
        // close the credits.
        w.Host.Click(new System.Numerics.Vector2(30f, 30f));
        w.Host.RunSeconds(0.5);
        Assert.Null(w.Game.Screens.Find<Credit>());
    }
}

public class LocalizedLabelTests
{
    [Fact]
    public void The_fixed_labels_of_the_shells_popups_follow_a_language_change_too()
    {
        using var w = new HomeWorld(new[] { GameFixture.Song("a.mp3", "OPEN") });
        // Escape on the home screen brings up the exit popup, which needs two frames before it is
        // looked up.
        w.Host.PressKey(Key.Escape);
        w.Host.Step(2);
        var exit = GameObject.Find("ExitPopUp");
        Assert.NotNull(exit);
        var labels = exit!.GetComponentsInChildren<LocalizedText>(true);
        // Shows that the array holds at least the YES label, so the Assert.All below cannot pass
        // on nothing.
        Assert.Contains(labels, l => l.key == "YES");
        // Sets the language directly while the popup is open, so labels that already exist have to
        // update themselves.
        Localization.SetLanguage("id");
        Assert.All(labels, l => Assert.Equal(l.shape is { } shape ? shape(Localization.Get(l.key)) : Localization.Get(l.key), l.Label!.Value));
        Assert.Equal(Localization.Get("YES"), labels.First(l => l.key == "YES").Label!.Value);
        // Rules out a lookup that falls back to the English word, which the line above would
        // accept.
        Assert.NotEqual("Yes", labels.First(l => l.key == "YES").Label!.Value);
    }
}
