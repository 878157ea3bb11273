/*
 * Opens the home screen directly, without the boot scene, and checks its labels against stored
 * progress and what Play does with and without a song. HandleRemoteUpdate stands in for the
 * loading step that brings the tuning values, so it runs before the scene is loaded.
 */
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Screens.Home;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Shell;

/// <summary>The home screen: what it shows, and Play through the transition.</summary>
public sealed class HomeScreenTests : IDisposable
{
    readonly ShellWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Opened_straight_away_it_shows_the_current_song_and_a_quick_click_on_Play_starts_its_level()
    {
        // Stored before the scene loads, because the labels are filled as the screen opens; 1234
        // must come out grouped as "1,234".
        Prefs.SetString("current_song", "Tea Steam Notebook.mp3");
        Prefs.SetInt("bestscore" + "Tea Steam Notebook.mp3", 1234);
        world.Game.Tuning.HandleRemoteUpdate();
        world.Host.LoadScene(HomeScene.Name); // nothing has read the song list yet
        world.Seconds(0.5);
        var home = world.Home!;
        Assert.Equal("Tea Steam Notebook", home.songName!.Value);
        Assert.Equal(Localization.Get("BEST_X").Replace("{0}", "1,234"), home.bestText!.Value);
        Assert.Equal(world.Game.Progress.GetDiamonds().ToString(), home.topBar!.diamondText!.Value);
        Assert.Equal(ScreenLocation.HOME, world.Game.Settings.current_location);

        // Press and release inside one frame.
        world.Host.Click(ShellWorld.Centre(ShellWorld.Shown("Play")!));
        world.Host.Step();
        Assert.True(world.Fader.IsAnimating);
        Assert.True(world.RunUntil(() => world.ActiveScene.StartsWith("Theme") && !world.Fader.IsAnimating, 30), world.LogText);
        Assert.Equal("Theme" + world.Game.Progress.GetSelectedTheme("Tea Steam Notebook.mp3"), world.ActiveScene);
        Assert.Equal("Tea Steam Notebook.mp3", world.Game.CurrentRun!.Setup.Song!.path);
    }

    [Fact]
    public void Play_without_a_current_song_only_says_so()
    {
        world.Game.Tuning.HandleRemoteUpdate();
        world.Host.LoadScene(HomeScene.Name);
        world.Seconds(0.5);
        // Emptied only once the screen is up, so Play itself meets the missing song; it must log
        // the warning and start no transition.
        world.Game.Catalogue.songList.Clear();
        world.Tap("Play");
        Assert.Contains("[HomeManager] Tidak ada lagu aktif untuk dimainkan.", world.LogLines(LogLevel.Warning));
        Assert.False(world.Fader.IsAnimating);
        Assert.Equal("Home", world.ActiveScene);
    }
}
