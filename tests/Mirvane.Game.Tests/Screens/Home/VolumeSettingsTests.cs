/*
 * Tests the settings tab's two volume sliders and its switches through pointer, wheel and keys,
 * checking that the setting, the stored preference, the label and the gain of the audio sources
 * agree. A test builds a HomeWorld with World, shows the tab with Open and, where it needs a given
 * volume, presses a slider with PressAt. Preferences sit behind the static Prefs.Store, so a
 * second world given the first one's store plays the part of the next start. Key presses and wheel
 * turns are followed by stepped frames before their result is checked.
 */
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Audio;
using Mirvane.Game.Content;
using Mirvane.Game.Screens.Home;
using Mirvane.Game.Tests.Audio;
using Mirvane.Game.Tests.Content;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Home;

public sealed class VolumeSettingsTests
{
    /// <param name="prefs">The preferences of an earlier start (a fresh store when not given).</param>
    /// <param name="stored">Preferences written before the game starts.</param>
    static HomeWorld World(Action<HomeWorld>? before = null, IPrefsStore? prefs = null, Action? stored = null)
    {
        var song = GameFixture.Song("a.mp3", "OPEN");
        return new HomeWorld(new[] { song }, setup: _ =>
        {
            // The store is swapped before stored runs; the other way round, its values would land
            // in the store being replaced.
            if (prefs != null) Prefs.Store = prefs;
            stored?.Invoke();
        }, before: h =>
        {
            Directory.CreateDirectory(SongCatalogue.SongFolder);
            AudioFixtures.WriteSong(SongCatalogue.SongFolder, "a.mp3", 20);
            h.Game.Progress.SetSongVersion("a.mp3", song.version);
            h.Game.Progress.SetCurrentSong("a.mp3");
            // Runs last, with the game built and the song current, so a test can read or override
            // what was set up here.
            before?.Invoke(h);
        });
    }

    static SettingsScreen Open(HomeWorld w)
    {
        w.Tap(w.BottomButton(HomeScreen.SettingsTab));
        return w.Home.contentTabs[HomeScreen.SettingsTab]!.GetComponent<SettingsScreen>()!;
    }

    /// <summary>Presses the slider's track at <paramref name="share"/> of its length.</summary>
    static void PressAt(HomeWorld w, Slider slider, float share)
    {
        var r = slider.Track!.ScreenRect;
        // Share 0 is the left end of the track and 1 the right: on a track at x 100 that is 400
        // wide, 0.3 presses at 220.
        w.Host.Tap(new Vector2(r.x + share * r.width, r.y + r.height / 2f));
    }

    /// <summary>
    /// Searches the live objects rather than a given world, so it is called while only the world
    /// under test exists.
    /// </summary>
    static AudioSource MenuMusic() => GameObject.FindObjectOfType<GroundMusic>()!.audioSource!;

    /// <summary>
    /// Each case moves one slider to 30 and leaves the other alone, so a gain wired to the wrong
    /// channel fails in one case or the other.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_press_on_a_slider_sets_the_volume_heard_at_once_and_stored_for_the_next_start(bool music)
    {
        using var w = World();
        var settings = Open(w);
        var slider = music ? settings.musicVolume! : settings.effectsVolume!;
        Assert.Equal(1f, slider.Value);
        PressAt(w, slider, 0.3f);
        w.Host.Step(1);
        var stored = music ? AppSettings.MusicVolumeKey : AppSettings.EffectsVolumeKey;
        // The default of -1 is no valid volume, so a key that was never written fails here.
        Assert.Equal(30, Prefs.GetInt(stored, -1));
        Assert.Equal("30%", (music ? settings.musicVolumeText : settings.effectsVolumeText)!.Value);
        // The sources of that channel play at the new gain; the other channel's stay at full.
        float musicGain = music ? 0.3f : 1f, effectsGain = music ? 1f : 0.3f;
        Assert.Equal(musicGain, w.Game.Music.MusicSource!.Gain, 3);
        Assert.Equal(musicGain, MenuMusic().Gain, 3);
        Assert.Equal(effectsGain, w.Game.Sounds.sfxSource!.Gain, 3);
        // The switches' own keys keep their meaning: still on.
        Assert.Equal(1, Prefs.GetInt(music ? "music" : "sound", 1));

        // The next start reads the stored volume and shows it.
        using var again = World(h => Assert.Equal(30, music ? h.Game.Settings.MusicVolume : h.Game.Settings.EffectsVolume), prefs: Prefs.Store);
        // The argument Prefs.Store was evaluated before the second world was built, so this screen
        // shows what the first one saved.
        var reopened = Open(again);
        Assert.Equal(0.3f, (music ? reopened.musicVolume! : reopened.effectsVolume!).Value, 3);
        Assert.Equal("30%", (music ? reopened.musicVolumeText : reopened.effectsVolumeText)!.Value);
    }

    [Fact]
    public void The_wheel_over_a_slider_and_Left_Right_while_it_has_the_focus_move_it_by_five_percent()
    {
        using var w = World();
        var settings = Open(w);
        var slider = settings.musicVolume!;
        // Starting from the middle leaves room both ways: the wheel goes 50, 55, 50, 45 below.
        PressAt(w, slider, 0.5f);
        w.Host.Step(1);
        Assert.Equal(50, w.Game.Settings.MusicVolume);
        // Over the slider the wheel moves it (up is louder) and not the page.
        var r = slider.Track!.ScreenRect;
        w.Host.PointerMove(new Vector2(r.x + r.width / 2f, r.y + r.height / 2f));
        w.Host.Scroll(1f);
        w.Host.Step(1);
        Assert.Equal(55, w.Game.Settings.MusicVolume);
        w.Host.Scroll(-1f);
        w.Host.Step(1);
        w.Host.Scroll(-1f);
        w.Host.Step(1);
        Assert.Equal(45, w.Game.Settings.MusicVolume);

        // The first arrow only brings the focus to the slider under the pointer; then Left and Right move it.
        w.Host.PressKey(Key.Right);
        w.Host.Step(2);
        Assert.Equal(45, w.Game.Settings.MusicVolume);
        Assert.True(slider.IsFocused);
        w.Host.PressKey(Key.Right);
        w.Host.Step(2);
        Assert.Equal(50, w.Game.Settings.MusicVolume);
        // Ten presses take 50 down to 0; the last two push against the end.
        for (int i = 0; i < 12; i++)
        {
            w.Host.PressKey(Key.Left);
            w.Host.Step(2);
        }
        Assert.Equal(0, w.Game.Settings.MusicVolume);   // held at the end, never below
        Assert.Equal("0%", settings.musicVolumeText!.Value);
        Assert.Equal(0f, w.Game.Music.MusicSource!.Gain);
    }

    [Fact]
    public void Up_and_Down_leave_a_focused_slider_for_the_rows_around_it_and_keep_its_value()
    {
        using var w = World();
        var settings = Open(w);
        var slider = settings.effectsVolume!;
        // Focus is set directly, so no press or arrow touches the value before Down and Up are
        // tried.
        UIContext.Current.SetFocus(slider);
        w.Host.PressKey(Key.Down);
        w.Host.Step(2);
        Assert.False(slider.IsFocused);
        Assert.Equal("LandingMeter", UIContext.Current.Focused!.GameObject.Name);
        w.Host.PressKey(Key.Up);
        w.Host.Step(2);
        Assert.True(slider.IsFocused);
        Assert.Equal(100, w.Game.Settings.EffectsVolume);
    }

    // A switch that is off means silence whatever the volume says: the volume only scales what is on.
    [Fact]
    public void A_switch_off_stays_silent_at_full_volume_and_on_plays_at_the_volume()
    {
        using var w = World(h =>
        {
            h.Game.Settings.MusicVolume = 100;
            h.Game.Settings.EffectsVolume = 100;
        });
        var settings = Open(w);
        // Without this wait, the silence checked below could pass merely because the music had not
        // started yet.
        w.Until(() => w.Game.Music.IsPlaying(), what: "the menu music");
        w.Tap(settings.Transform.Find("Music")!);
        w.Tap(settings.Transform.Find("Sound")!);
        w.Host.RunSeconds(0.5);
        Assert.False(w.Game.Music.IsPlaying());
        // Counted after the taps, so sounds recorded up to here stay out of the comparison.
        int before = w.Sounds.Count;
        w.Game.Sounds.PlaySound("coins");
        Assert.Equal(before, w.Sounds.Count);
        Assert.Equal(0, w.Game.Sounds.sfxSource!.OneShotCount);
        // Moving a volume does not turn its switch back on.
        PressAt(w, settings.musicVolume!, 0.8f);
        w.Host.RunSeconds(0.5);
        Assert.False(w.Game.Settings.musicIsOn);
        Assert.False(w.Game.Music.IsPlaying());
        // With a default of 1, only a stored 0 passes.
        Assert.Equal(0, Prefs.GetInt("music", 1));

        w.Tap(settings.Transform.Find("Sound")!);
        w.Game.Sounds.PlaySound("coins");
        Assert.Equal(1, w.Game.Sounds.sfxSource!.OneShotCount);
        // The press at 0.8 moved the music alone; effects are still at 100, hence full gain.
        Assert.Equal(1f, w.Game.Sounds.sfxSource.Gain);
    }

    [Theory]
    [InlineData(250, 100)]
    [InlineData(-7, 0)]
    [InlineData(64, 64)]
    public void A_stored_volume_out_of_range_is_held_to_0_100_and_said(int stored, int used)
    {
        using var w = World(stored: () => Prefs.SetInt(AppSettings.EffectsVolumeKey, stored));
        Assert.Equal(used, w.Game.Settings.EffectsVolume);
        // A warning is expected just when the value had to change: for 250 and -7, but not for 64.
        Assert.Equal(stored != used, w.Logged(LogLevel.Warning, "effects_volume"));
        var settings = Open(w);
        Assert.Equal(used / 100f, settings.effectsVolume!.Value, 3);
    }

    [Fact]
    public void The_landing_meter_is_off_by_default_and_its_switch_stores_it()
    {
        using var w = World();
        var settings = Open(w);
        Assert.False(w.Game.Settings.LandingMeter);
        Assert.Equal("Off", settings.landingMeter!.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Value);
        w.Tap(settings.Transform.Find("LandingMeter")!);
        Assert.True(w.Game.Settings.LandingMeter);
        // Read with the default 0, so the 1 must have been written by the tap.
        Assert.Equal(1, Prefs.GetInt(AppSettings.LandingMeterKey, 0));
        Assert.Equal("On", settings.landingMeter.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Value);
    }
}
