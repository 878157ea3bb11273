/*
 * Plays the start of the game in a ShellWorld, stepping it until a scene, popup or label appears,
 * then checks the scenes, events, log and stored preferences left behind. Each test first settles
 * where the song list can come from: the packaged copy, a FaultServer that answers late, an
 * address that refuses, or a cache file in the data folder. Restart followed by Boot plays a later
 * start on what the earlier one stored. Game time advances only through calls such as Seconds and
 * RunUntil, so the order and length of those steps are part of each check.
 */
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Screens.Shell;
using Mirvane.Tests;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Shell;

/// <summary>The boot flow: the first start into the tutorial level, later starts to the home screen, and a content server that is slow, refuses or comes back.</summary>
public sealed class BootFlowTests
{
    /// <summary>
    /// Doubles as the song's path in songconfig.json and the key for its progress, so it has to
    /// match the list exactly.
    /// </summary>
    const string FirstSong = "Perfect Fresh Boyfriend.mp3";
    /// <summary>
    /// The repository's real list, which the tests serve over HTTP or write into the cache, so a
    /// change to its songs also changes the counts expected below.
    /// </summary>
    static readonly string SongList = File.ReadAllText(Path.Combine(ShellWorld.Repo, "content", "songconfig.json"));

    /// <summary>Game seconds to wait for an answer over the network: it comes in real time, and frames run far faster than that.</summary>
    const double NetworkSeconds = 600;

    /// <summary>
    /// Stays false for as long as the boot flow has no song list to go on with, which is how the
    /// refusal test tells waiting from loading.
    /// </summary>
    static bool Loaded(ShellWorld w) => w.Game.Settings.gameloaded;

    /// <summary>
    /// The scene name changes while the fader is still running, so both conditions are needed
    /// before the level can be inspected.
    /// </summary>
    static bool InLevel(ShellWorld w) => w.ActiveScene.StartsWith("Theme") && !w.Fader.IsAnimating;

    /// <summary>
    /// Counts attempts to load the list, not requests to the server, by matching the whole log
    /// line; rewording that log message would bring the count to 0.
    /// </summary>
    static int ConfigLoads(ShellWorld w) => w.LogLines().Count(l => l == "RemoteFilesData.LoadConfigData configFileName:songconfig.json");

    [Fact]
    public void The_first_start_goes_straight_into_the_current_songs_level_and_the_next_one_to_home_after_two_seconds()
    {
        // No "intro" preference is set here, and that is what makes this a first start; other
        // tests store 0 to skip it.
        using var world = new ShellWorld();
        world.Boot();
        Assert.True(world.RunUntil(() => InLevel(world), 30), world.LogText);

        int theme = world.Game.Progress.GetSelectedTheme(FirstSong);
        Assert.Equal(new[] { "Boot", "Theme" + theme }, world.Scenes.Select(s => s.Scene));
        Assert.Equal(FirstSong, world.Game.Progress.GetCurrentSong()!.path);
        Assert.True(world.Game.CurrentRun!.Setup.IsTutorial);
        Assert.False(world.Game.Settings.showFacebookLogin);
        Assert.True(world.Game.Music.isReady);
        // The fallback is the opposite of the expected value, so a key that was never stored fails
        // the check instead of passing by default.
        Assert.Equal(0, Prefs.GetInt("intro", 1));
        Assert.Equal(1, Prefs.GetInt("SetupNotification", 0));
        var events = world.Events.ToList();
        // IndexOf gives -1 for a missing event. Checking only loading against 0 is enough, because
        // the strict chain after it forces the later positions above 0 too.
        int loading = events.IndexOf("loading"), first = events.IndexOf("First_Open_Game"), open = events.IndexOf("firstopen"), start = events.IndexOf("StartTheme_" + theme);
        Assert.True(loading >= 0 && loading < first && first < open && open < start, string.Join(", ", events));

        // The restart keeps the stored "intro" of 0, so this second boot takes the path to the
        // home screen.
        world.Restart();
        world.Boot();
        double seen = 0, steepest = 0;
        string? label = null;
        // The condition also samples the bar on its way, while a presenter exists, because the
        // loading screen is gone once Home is active.
        Assert.True(world.RunUntil(() =>
        {
            if (world.Presenter is { } p)
            {
                // The rise has to be taken before seen is updated; the other way round it could
                // never be above 0. As seen holds the highest value so far, a bar that falls back
                // adds nothing.
                steepest = Math.Max(steepest, p.uiProgress - seen);
                seen = Math.Max(seen, p.uiProgress);
                label = p.progressText!.Value;
            }
            return world.ActiveScene == "Home";
        }, 30), world.LogText);
        // The bar moves smoothly, at most 3 per second (1/20 a frame at 60 fps).
        Assert.InRange(steepest, 0.01, 3.0 / 60 + 1e-4);
        Assert.Equal("100%", label);
        var scenes = world.Scenes;
        Assert.Equal(new[] { "Boot", "Home" }, scenes.Select(s => s.Scene));
        // The lower bound proves the two-second minimum stay, and the upper one below allows 0.2 s
        // for the change of scene.
        Assert.True(scenes[1].At - scenes[0].At >= 2.0, $"home after {scenes[1].At - scenes[0].At:0.000} s");
        Assert.True(scenes[1].At - scenes[0].At < 2.2, $"home only after {scenes[1].At - scenes[0].At:0.000} s");
        Assert.True(seen > 0.99, $"the bar stopped at {seen}");
        Assert.False(world.Game.Settings.isTutorial);
        // The event list runs on across the restart, so the first start's entries are skipped; the
        // scene list, by contrast, holds just the second start.
        Assert.DoesNotContain("First_Open_Game", world.Events.Skip(events.Count));
        // Straight onto the home screen: the transition does not fade in.
        Assert.False(world.Fader.IsShown);
        Assert.NotNull(world.Home);
    }

    // A read-only data folder played on without a word: its one warning went to the log before
    // any screen was up, and a start straight onto the home screen has no fade-in to show it after.
    [Fact]
    public void On_a_read_only_data_folder_the_first_screen_says_progress_will_not_be_kept_and_stays_where_it_is()
    {
        using var world = new ShellWorld(readOnlyData: true, levelOverlay: true);
        string told = string.Format(Localization.Get("DATA_FOLDER_READ_ONLY"), Application.PersistentDataPath);
        // Guards the text checks below: if the lookup merely returned its key, told would be that
        // key and a missing translation could still match.
        Assert.NotEqual("DATA_FOLDER_READ_ONLY", Localization.Get("DATA_FOLDER_READ_ONLY"));
        world.Boot();
        Assert.True(world.RunUntil(() => InLevel(world) && world.Game.Screens.IsOpen<MessagePopup>(), 30), world.LogText);
        Assert.Equal(told, world.Game.Screens.Find<MessagePopup>()!.message!.Value);

        world.Restart();
        world.Boot();
        Assert.True(world.RunUntil(() => world.ActiveScene == "Home" && world.Game.Screens.IsOpen<MessagePopup>(), 30), world.LogText);
        var message = world.Game.Screens.Find<MessagePopup>()!;
        Assert.Equal(told, message.message!.Value);
        // Gives the popup time to finish sliding in before its button is tapped.
        world.Seconds(0.5);
        world.Tap(message.GameObject, "Window/OK");
        world.Seconds(0.5);
        Assert.False(world.Game.Screens.IsOpen<MessagePopup>());
        Assert.Equal("Home", world.ActiveScene);
    }

    [Fact]
    public void A_slow_server_keeps_the_loading_screen_rotating_tips_reloading_every_five_seconds_and_offers_retry_after_eight()
    {
        using var server = new FaultServer();
        // Five minutes outlasts the test, so the request stays open and counts neither as an
        // answer nor as a failure.
        server.Map("/songconfig.json", FaultReply.Json(SongList).After(TimeSpan.FromMinutes(5)));
        using var world = new ShellWorld(server.BaseUrl, packagedSongList: false);
        // Makes this a later start, which ends on the home screen instead of in the tutorial
        // level.
        Prefs.SetInt("intro", 0);
        world.Boot();
        world.Seconds(0.2);
        var presenter = world.Presenter!;
        string tip0 = presenter.tipText!.Value;
        Assert.Contains(tip0, new[] { Localization.Get("LOADING_TIP_1") });
        // This reaches 2.9 s, just short of the first change of tip; the next steps reach 3.1 s
        // and 6.1 s, just past the changes at 3 s and 6 s.
        world.Seconds(2.7);
        Assert.Equal(tip0, presenter.tipText.Value);
        world.Seconds(0.2);
        Assert.Equal(Localization.Get("LOADING_TIP_2"), presenter.tipText.Value);
        world.Seconds(3);
        Assert.Equal(Localization.Get("LOADING_TIP_3"), presenter.tipText.Value);

        // The song list is asked for again every five seconds (from the cache or the package: neither has one).
        Assert.Equal(2, ConfigLoads(world)); // at the start and at 5 s
        Assert.False(presenter.RetryShown);
        world.Seconds(1.8); // 7.9 s
        Assert.False(presenter.RetryShown);
        world.Seconds(0.4); // 8.3 s without progress
        Assert.True(presenter.RetryShown);
        Assert.Equal("Boot", world.ActiveScene);
        // Asked for once (the request is still open); the reloads read only the cache and the package.
        Assert.True(SpinWait.SpinUntil(() => server.Hits("/songconfig.json") >= 1, 10_000), "the song list was never asked for");
        Assert.Equal(1, server.Hits("/songconfig.json"));

        // A retry loads at once, taking the count from 2 to 3, and starts the eight-second wait
        // afresh: no button 4 s after the tap, but one again after 8.5 s.
        world.Tap("Retry");
        Assert.False(presenter.RetryShown);
        Assert.Equal(3, ConfigLoads(world));
        world.Seconds(4);
        Assert.False(presenter.RetryShown);

        // A song list turns up in the cache: the next retry finds it, and the game goes on to the home screen.
        world.Seconds(4.5);
        Assert.True(presenter.RetryShown);
        // The file and its data version must both be in place before the tap, because the retry
        // reads the cache straight away.
        File.WriteAllText(Path.Combine(world.DataDir, "songconfig.json"), SongList);
        world.Game.Settings.SetDataVersion("4.1");
        world.Tap("Retry");
        Assert.True(world.RunUntil(() => world.ActiveScene == "Home", 5), world.LogText);
        Assert.Equal(12, world.Game.Catalogue.songList.Count);
    }

    [Fact]
    public void A_server_that_refuses_with_no_song_list_here_asks_for_the_network_until_the_player_exits()
    {
        using var world = new ShellWorld(Loopback.RefusedUrl(""), packagedSongList: false);
        Prefs.SetInt("intro", 0);
        world.Boot();
        Assert.True(world.RunUntil(() => world.Loading!.NoNetworkPopup != null, NetworkSeconds), world.LogText);
        var popup = world.Loading!.NoNetworkPopup!;
        Assert.Equal("Internet connection is required to play this game.", popup.messageText!.Value);
        Assert.False(Loaded(world));

        world.Tap(popup.GameObject, "Window/Retry");
        world.Host.Step();
        // Proves the old popup is gone, so the wait that follows can only be satisfied by a new
        // one.
        Assert.False(popup.IsAlive());
        Assert.True(world.RunUntil(() => world.Loading!.NoNetworkPopup != null, NetworkSeconds), "no popup after a retry without network");
        Assert.Equal("Boot", world.ActiveScene);

        world.Tap(world.Loading!.NoNetworkPopup!.GameObject, "Window/Exit");
        Assert.True(Application.QuitRequested);
        Assert.False(Loaded(world));
    }

    [Fact]
    public void Losing_the_network_while_loading_asks_for_it_and_retry_with_it_back_loads_on()
    {
        using var server = new FaultServer();
        // The four seconds are real time, while the half second of game time below passes much
        // faster, so the list is still on its way when the network drops.
        server.Map("/songconfig.json", FaultReply.Json(SongList).After(TimeSpan.FromSeconds(4)));
        using var world = new ShellWorld(server.BaseUrl, packagedSongList: false);
        Prefs.SetInt("intro", 0);
        world.Boot();
        world.Seconds(0.5);
        Assert.Null(world.Loading!.NoNetworkPopup);
        Network.ForceOffline = true;
        Assert.True(world.RunUntil(() => world.Loading!.NoNetworkPopup != null, NetworkSeconds), "no popup when the network went");
        // Has to come before the tap, or the retry would find the network still gone.
        Network.ForceOffline = false;
        world.Tap(world.Loading!.NoNetworkPopup!.GameObject, "Window/Retry");
        // At real pace the 30 s limit leaves room for the delayed answer; at full speed those game
        // seconds could be over before it arrives.
        Assert.True(world.RunUntil(() => world.ActiveScene == "Home", 30, realPace: true), world.LogText);
        Assert.Null(world.Loading);
        Assert.Equal(12, world.Game.Catalogue.songList.Count);
    }

    [Fact]
    public void Without_a_server_the_packaged_song_list_plays_offline()
    {
        // The server refuses as in the test above, but the packaged list is left in, and that
        // alone turns the network popup into a normal first start.
        using var world = new ShellWorld(Loopback.RefusedUrl(""));
        world.Boot();
        Assert.True(world.RunUntil(() => InLevel(world), 30), world.LogText);
        Assert.Null(world.Loading);
        Assert.DoesNotContain(world.LogLines(), l => l.Contains("Internet connection is required"));
        Assert.Equal(FirstSong, world.Game.Progress.GetCurrentSong()!.path);
    }
}
