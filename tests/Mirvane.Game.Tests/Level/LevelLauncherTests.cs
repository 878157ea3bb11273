/*
 * Starts levels through the game's LevelLauncher and checks what the player and the disk end up
 * with. Each test case gets its own ShellWorld, which holds the game, and its own FaultServer,
 * whose mapped replies decide how a download goes. A test puts files and versions in place, opens
 * the home screen, launches, then steps game time until the level or a message appears. It then
 * compares the launch's stage and error, the song file, its stored version, the log and the
 * server's hit count. The server answers in real time while frames run in game time, so waits on
 * the network need generous limits.
 */
using Mirvane.Engine;
using Mirvane.Game.Audio;
using Mirvane.Game.Content;
using Mirvane.Game.Level.Launch;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Tests.Screens.Shell;
using Mirvane.Tests;
using Xunit;

namespace Mirvane.Game.Tests.Level;

/// <summary>
/// Every way into a level goes through the launcher: from the home screen to the level of a song,
/// downloaded when missing or outdated with its bar, checked, loaded, and each way that can fail.
/// Before, the player's path (the scene fader) and the command line's (the catalogue) were two
/// copies with different rules, and the level read its song from a preference.
/// </summary>
public sealed class LevelLauncherTests : IDisposable
{
    /// <summary>
    /// One name serves three ways: the catalogue key, the file name in the repository's content
    /// folder and, after a slash, the path mapped on the server. The tests need the three to stay
    /// equal.
    /// </summary>
    const string Song = "Tea Steam Notebook.mp3";
    /// <summary>
    /// Read once and shared by the tests of this class, both as the body the server sends and as
    /// the expected content on disk. Do not change the array in place; SeedOlderCopy takes a slice,
    /// which is a new array.
    /// </summary>
    static readonly byte[] SongBytes = File.ReadAllBytes(Path.Combine(ShellWorld.Repo, "content", Song));

    /// <summary>
    /// Field initialisers run before the constructor body, so the server has its address by the
    /// time the world is built from BaseUrl.
    /// </summary>
    readonly FaultServer server = new();
    readonly ShellWorld world;

    public LevelLauncherTests() => world = new ShellWorld(server.BaseUrl);

    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards. The world goes
    /// first because a test may end with a download still running against the server.
    /// </summary>
    public void Dispose()
    {
        world.Dispose();
        server.Dispose();
    }

    /// <summary>Game seconds to wait for the test server: it answers in real time, and frames run far faster than that.</summary>
    const double NetworkSeconds = 600;

    LevelLauncher Launcher => world.Game.Launcher;

    /// <summary>
    /// Null means the launcher ignored the call because a transition was running. A start that is
    /// accepted and then fails still returns a launch, whose Stage and Error tell the outcome, so a
    /// non-null result is not a success.
    /// </summary>
    LevelLaunch? Launch(string song) => Launcher.Launch(new LevelRequest(song));

    /// <summary>Where the game keeps a catalogue song's MP3 (its folder made, for tests that put one there).</summary>
    static string DataFile(string name)
    {
        var path = SongCatalogue.LocalPath(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    /// <summary>
    /// Both halves are needed: the theme scene can be the active one while the fader is still
    /// uncovering it, and the launch is only checked once that has ended.
    /// </summary>
    bool InLevel() => world.ActiveScene.StartsWith("Theme") && !world.Fader.IsAnimating;

    MessagePopup? Message => world.Game.Screens.Find<MessagePopup>();

    /// <summary>The home screen with an older copy of the song on disk (the catalogue has version 1).</summary>
    byte[] SeedOlderCopy()
    {
        // Dropping the last 4096 bytes leaves an MP3 that still plays but is shorter. Tests can
        // therefore tell the copies apart by their bytes and by the length of the music.
        var old = SongBytes[..(SongBytes.Length - 4096)];
        File.WriteAllBytes(DataFile(Song), old);
        world.OpenHome();
        // Version 0 is below the catalogue's 1, which is what makes the copy outdated. With
        // version 1 here the launch would play the file without asking the server.
        world.Game.Progress.SetSongVersion(Song, 0);
        return old;
    }

    [Theory]
    [InlineData("Tea Steam Notebook.mp3", true, "Tea Steam Notebook.mp3")]
    [InlineData("  Tea Steam Notebook.mp3 ", true, "Tea Steam Notebook.mp3")]
    [InlineData("Tea Steam Notebook", true, "Tea Steam Notebook.mp3")]
    [InlineData("songs/Tea Steam Notebook", true, "Tea Steam Notebook.mp3")]
    [InlineData("Mine", true, "Mine")]                 // the exact text before its ".mp3" form
    [InlineData("/home/me/Mine.mp3", true, "/home/me/Mine.mp3")]
    [InlineData("/home/me/Other.mp3", false, "/home/me/Other.mp3")]
    [InlineData("Tea Steam Notebook.MP3", false, "Tea Steam Notebook.MP3")]
    [InlineData("/music/Tea Steam Notebook.wav", false, "/music/Tea Steam Notebook.wav")]
    [InlineData("   ", false, "")]
    [InlineData(null, false, "")]
    public void A_song_id_resolves_to_the_first_form_that_is_a_key(string? raw, bool found, string resolved)
    {
        // The set holds both "Mine" and "Mine.mp3" so that the order of the tries shows: "Mine"
        // must come back as it is. "songs/Tea Steam Notebook" matches only after its folder is
        // dropped and ".mp3" added. The set compares case exactly, so ".MP3" finds nothing, and a
        // ".wav" name is not turned into an ".mp3" one.
        var keys = new HashSet<string> { "Tea Steam Notebook.mp3", "/home/me/Mine.mp3", "Mine", "Mine.mp3" };
        Assert.Equal(found, SongCatalogue.TryResolveSongId(raw, keys.Contains, out var id));
        // A miss still yields an id: the trimmed input, or an empty string for blank or null.
        // Callers have to look at the returned bool, not at the id.
        Assert.Equal(resolved, id);
    }

    /// <summary>
    /// The next fill is the larger of the two values, held between 0 and 1: shown 0.4 with 1.8
    /// reported gives 1, and 0 with -2 stays 0. NaN leaves the bar where it was; let through, it
    /// would fail every later comparison.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.125f, 0.125f)]
    [InlineData(0.4f, 0.1f, 0.4f)]      // a lower report (a new request) does not pull the bar back
    [InlineData(0.4f, 0.4f, 0.4f)]
    [InlineData(0.4f, 1.8f, 1f)]
    [InlineData(0.3f, float.NaN, 0.3f)]
    [InlineData(0f, -2f, 0f)]
    public void The_bar_follows_the_download_and_never_moves_back(float shown, float reported, float next)
        => Assert.Equal(next, LevelLaunch.NextFill(shown, reported));

    [Fact]
    public void A_missing_song_downloads_under_the_tips_with_its_progress_then_its_level_is_built_from_the_launch()
    {
        // Pieces of a twenty-fifth of the song, 15 ms apart, spread the download over some 0.4 s
        // of real time. That is enough frames to see the bar at values between empty and full.
        server.Map("/" + Song, FaultReply.Slow(SongBytes, SongBytes.Length / 25, TimeSpan.FromMilliseconds(15)));
        world.OpenHome();
        // The name is given without ".mp3" so that the launch has to resolve it; the log lines
        // checked below show both forms.
        var launch = Launch("Tea Steam Notebook")!;
        Assert.NotNull(launch);

        var fills = new List<float>();
        var reported = new List<float>();
        bool storedChoiceChanged = false;
        // The condition doubles as a sampler: each time it is asked it records the progress and,
        // while the bar is visible, the fill and its label. It only ends the wait when it returns
        // InLevel().
        Assert.True(world.RunUntil(() =>
        {
            reported.Add(launch.Progress);
            if (world.Fader.LoadingBar!.ActiveInHierarchy)
            {
                fills.Add(world.Fader.BarFill!.FillAmount);
                Assert.Equal(SceneFader.PercentText(fills[^1]), world.Fader.PercentLabel!.Value);
                // Another screen leaving a different stored choice behind must not change the level.
                if (!storedChoiceChanged && launch.Progress > 0.3f)
                {
                    // By a progress of 0.3 the launch is well under way with its own song, so a
                    // level that read the stored choice on entry would open the wrong one.
                    world.Game.Progress.SetCurrentSong("Perfect Fresh Boyfriend.mp3");
                    storedChoiceChanged = true;
                }
            }
            return InLevel();
        }, NetworkSeconds), world.LogText);

        // These two checks keep the rest honest. Had the download finished between two samples,
        // the loops below would pass on nearly empty lists and prove nothing.
        Assert.True(storedChoiceChanged, "the download was not seen under way");
        Assert.True(fills.Count(f => f > 0f && f < 1f) > 3, "the bar was not seen moving: " + string.Join(" ", fills));
        Assert.Equal(1f, reported[^1]);
        for (int i = 1; i < reported.Count; i++) Assert.True(reported[i] >= reported[i - 1], $"the progress went back at {i}: {reported[i - 1]} → {reported[i]}");
        for (int i = 1; i < fills.Count; i++) Assert.True(fills[i] >= fills[i - 1], $"the bar went back at {i}: {fills[i - 1]} → {fills[i]}");
        Assert.Contains("SceneFader.FadeOut song:Tea Steam Notebook -> resolved:Tea Steam Notebook.mp3 inData:True", world.LogLines());
        Assert.Contains("SceneFader.FadeOut: newData=True (song='Tea Steam Notebook.mp3')", world.LogLines());
        Assert.Equal(SongBytes, File.ReadAllBytes(DataFile(Song)));
        Assert.Equal(1, world.Game.Progress.GetSongVersion(Song));
        Assert.True(world.Game.Music.isReady);
        // One hit in all: entering the level uses the file just written and does not fetch it
        // again.
        Assert.Equal(1, server.Hits("/" + Song));
        Assert.Contains("screen DOWNLOAD_SONG", world.Events);
        Assert.Equal(LaunchStage.Entered, launch.Stage);
        Assert.True(launch.Downloaded);
        // The level plays the song it was launched with, in the theme the launch chose.
        var run = world.Game.CurrentRun!;
        Assert.Equal(Song, run.Setup.Song!.path);
        Assert.Equal("Theme" + launch.Theme, world.ActiveScene);
        Assert.Equal(launch.Theme, run.Setup.Theme);
        Assert.False(Launcher.IsLaunching);
    }

    [Fact]
    public void The_tips_show_in_download_style_over_the_home_screen_while_the_song_comes_and_Back_waits()
    {
        // The reply is held for 30 s of real time, far longer than the test runs, so the launch
        // stays in its download with no byte received. That is why the label must read 0% below.
        server.Map("/" + Song, FaultReply.Bytes(SongBytes).After(TimeSpan.FromSeconds(30)));
        world.OpenHome();
        Launch(Song);
        world.Seconds(0.5);
        Assert.True(world.Fader.IsAnimating);
        // The download is reported, then the tips the home screen opens for it.
        var screens = world.Events.Where(e => e.StartsWith("screen ")).ToList();
        // LastIndexOf gives -1 for a missing entry, so the comparison alone would pass with no
        // DOWNLOAD_SONG event at all; Contains rules that out.
        Assert.True(screens.LastIndexOf("screen TIPS") > screens.LastIndexOf("screen DOWNLOAD_SONG") && screens.Contains("screen DOWNLOAD_SONG"), string.Join(", ", screens));
        var tips = world.Game.Screens.Find<Tips>();
        Assert.True(tips != null && tips.title2!.ActiveSelf && !tips.closeBtn!.ActiveSelf, "no download-style tips");
        Assert.True(world.Fader.LoadingBar!.ActiveInHierarchy);
        Assert.Equal("0%", world.Fader.PercentLabel!.Value);
        // A clear fade image means the home screen stays visible behind the tips: the screen is
        // not darkened while the song comes.
        Assert.Equal(0f, world.Fader.FadeImage!.Color.a);
        // The Back key waits for the start.
        world.Back();
        Assert.Null(world.Game.Screens.Find<ExitPopUp>());
        Assert.NotNull(world.Game.Screens.Find<Tips>());
    }

    [Fact]
    public void A_second_start_or_a_scene_change_while_one_runs_is_ignored()
    {
        server.Map("/" + Song, FaultReply.Bytes(SongBytes).After(TimeSpan.FromSeconds(30)));
        world.OpenHome();
        // Taken before the first launch, so the test can show that this launch changed the stored
        // song and that the ignored one did not change it again.
        string before = world.Game.Progress.GetCurrentSong()!.path;
        var first = Launch(Song);
        world.Seconds(0.2);

        Assert.Null(Launch("Perfect Fresh Boyfriend.mp3"));
        // FadeTo is not asked for a result here, so the scene list and the log have to show that
        // it did nothing. A scene change that went through would add a second "Home" to the list.
        world.Fader.FadeTo("Home");
        world.Seconds(0.5);

        Assert.Same(first, Launcher.Running);
        Assert.Equal(Song, world.Game.Progress.GetCurrentSong()!.path);
        Assert.NotEqual(Song, before);
        Assert.Equal(new[] { "Home" }, world.Scenes.Select(s => s.Scene));
        Assert.Contains(world.LogLines(), l => l.StartsWith("[LevelLauncher] a transition is running; Launch 'Perfect Fresh Boyfriend.mp3' ignored"));
        Assert.Contains("[SceneFader] a transition is running; FadeTo Home ignored", world.LogLines());
        Assert.Equal(0, server.Hits("/Perfect%20Fresh%20Boyfriend.mp3"));
    }

    [Fact]
    public void A_start_during_a_plain_scene_change_is_ignored()
    {
        world.OpenHome();
        world.Fader.FadeTo("Home");
        world.Seconds(0.1);
        Assert.Null(Launch(Song));
        Assert.True(world.RunUntil(() => !world.Fader.IsAnimating, 3));
        // The extra second after the fade would bring out a start that had been queued rather than
        // dropped. The second "Home" in the list below comes from FadeTo.
        world.Seconds(1);
        Assert.Equal(new[] { "Home", "Home" }, world.Scenes.Select(s => s.Scene));
        Assert.Equal(0, server.Hits("/" + Song));
    }

    [Fact]
    public void An_outdated_copy_is_updated_and_the_level_plays_the_new_one_not_the_clip_of_the_old()
    {
        var old = SeedOlderCopy();
        // The old copy was played before (the menu music, say): its clip is kept by the music player.
        var music = world.Game.Music;
        // This loads the same path the update will write to. A player that looks up its clips by
        // path alone would hand the level the old clip although the file has changed, which is why
        // the lengths are compared at the end.
        music.LoadMusic(SongCatalogue.LocalPath(Song), false, false);
        Assert.True(world.RunUntil(() => music.isReady, 5));
        float oldLength = music.musicLength;
        server.Map("/" + Song, FaultReply.Bytes(SongBytes, "audio/mpeg"));

        var launch = Launch(Song)!;
        Assert.True(world.RunUntil(InLevel, NetworkSeconds), world.LogText);

        Assert.True(launch.Downloaded);
        Assert.True(launch.File!.HasOlderCopy);
        Assert.Equal(SongBytes, File.ReadAllBytes(DataFile(Song)));
        Assert.Equal(1, world.Game.Progress.GetSongVersion(Song));
        Assert.True(music.musicLength > oldLength, $"the level got the old clip ({music.musicLength} s against {oldLength} s)");
        Assert.NotEqual(old.Length, SongBytes.Length);
    }

    // Before: a server that dribbled the update held "getting ready" until the request's 60 s timeout.
    [Fact]
    public void A_slow_update_plays_the_older_copy_after_the_load_time_and_finishes_for_the_next_start()
    {
        // The song is sent in at most 60 pieces, since the + 1 rounds the piece size up: 600,000
        // bytes would go as pieces of 10,001, which makes 60.
        var old = SeedOlderCopy();
        // About six seconds of real time for the whole body; the launch's bound is five seconds of game time, far quicker.
        server.Map("/" + Song, FaultReply.Slow(SongBytes, SongBytes.Length / 60 + 1, TimeSpan.FromMilliseconds(100)));
        var launch = Launch(Song)!;
        // The 3 s on top of the load time leave room for the fade into the level. A launch that
        // waited for the whole update would run past this limit.
        Assert.True(world.RunUntil(InLevel, Launcher.LoadSeconds + 3), "the level did not open after the load time: " + world.LogText);

        Assert.Equal(SongCatalogue.LocalPath(Song), launch.MusicFile);
        // Check this straight after the level opens, while the server is still sending. File and
        // version move together: until the body is complete, the old bytes and version 0 both
        // stay.
        Assert.Equal(old, File.ReadAllBytes(DataFile(Song))); // the level came before the update
        Assert.Equal(0, world.Game.Progress.GetSongVersion(Song));
        Assert.Null(Message);
        Assert.Contains(world.LogLines(LogLevel.Warning), l => l.StartsWith("[LevelLauncher] the download of " + Song + " is still running after 5 s; playing the copy already here"));

        // The update goes on while the level plays, and the next start has it.
        Assert.True(world.RunUntil(() => { Thread.Sleep(5); return world.Game.Progress.GetSongVersion(Song) == 1; }, NetworkSeconds), "the update never finished");
        // The short sleep in the wait above gives the server real time to send the rest. Once the
        // version reads 1, the file must already hold the new bytes, and the catalogue sees
        // nothing left to fetch.
        Assert.Equal(SongBytes, File.ReadAllBytes(DataFile(Song)));
        Assert.False(world.Game.Catalogue.IsNewData(Song, out _));
    }

    [Theory]
    [InlineData("500")]
    [InlineData("html")]
    public void A_failed_update_plays_the_older_copy_and_keeps_it(string fault)
    {
        var old = SeedOlderCopy();
        server.Map("/" + Song, fault == "500" ? FaultReply.Status(500, "Server Error") : FaultReply.Html());
        var launch = Launch(Song)!;
        Assert.True(world.RunUntil(InLevel, NetworkSeconds), world.LogText);
        // A failed update is not tried again within the same start. The version stays 0, so a
        // later start still sees the copy as outdated.
        Assert.Equal(1, server.Hits("/" + Song));
        Assert.Equal(old, File.ReadAllBytes(DataFile(Song)));
        Assert.Equal(0, world.Game.Progress.GetSongVersion(Song));
        Assert.Equal(SongCatalogue.LocalPath(Song), launch.MusicFile);
        Assert.True(world.Game.Music.isReady);
        Assert.Null(Message);
        Assert.Contains(world.LogLines(LogLevel.Warning), l => l.StartsWith("[LevelLauncher] the update of " + Song + " failed"));
    }

    [Theory]
    [InlineData("404")]
    [InlineData("drop")]
    [InlineData("truncated")]
    [InlineData("noise")]
    public void A_failed_download_without_an_older_copy_ends_at_once_and_the_player_stays(string fault)
    {
        // The fixed seed gives the same noise on every run. It is served as audio/mpeg, so neither
        // the status nor the type gives it away and the launch has to reject it by its content.
        var noise = new byte[200_000];
        new Random(3).NextBytes(noise);
        server.Map("/" + Song, fault switch
        {
            "404" => FaultReply.Status(404, "Not Found"),
            "drop" => FaultReply.Drop(),
            "noise" => FaultReply.Bytes(noise, "audio/mpeg"),
            _ => FaultReply.Truncated(SongBytes, 5000, announceLength: true),
        });
        // Music off: the home screen's menu music leaves the player alone, so what it holds is the launch's doing.
        world.Game.Settings.SetMusicOff();
        world.OpenHome();
        var launch = Launch(Song)!;
        // The frame the download ends and the frame the start ends are one: nothing waits for the music (5 s) before.
        int frame = 0, settledAt = -1, failedAt = -1;
        // Both frame numbers are noted once, at the first sight of each state, with -1 for not yet
        // seen. A download settled at frame 40 allows a failure at 40 or 41; at 42 the check below
        // fails, because something was waited for in between.
        Assert.True(world.RunUntil(() =>
        {
            frame++;
            if (settledAt < 0 && launch.File is { Settled: true }) settledAt = frame;
            if (failedAt < 0 && launch.Stage == LaunchStage.Failed) failedAt = frame;
            return Message != null;
        }, NetworkSeconds), world.LogText);
        Assert.True(settledAt > 0 && failedAt - settledAt <= 1, $"the download ended at frame {settledAt}, the start at {failedAt}");
        Assert.Null(launch.MusicFile);
        Assert.False(world.Game.Music.isReady);
        Assert.Equal(Localization.Get("DOWNLOAD_FAILED"), Message!.message!.Value);
        Assert.Equal(MessagePopup.GoHome, Message.func);
        Assert.False(world.Fader.IsAnimating);
        Assert.False(world.Fader.IsShown);
        Assert.Equal("Home", world.ActiveScene);
        // No part of a failed body may stay under the song's name, or the next start could take it
        // for a copy worth playing.
        Assert.False(File.Exists(DataFile(Song)));

        // OK leads back to the home tab: the download tips go.
        world.Seconds(0.4);
        world.Tap(Message.GameObject, "Window/OK");
        world.Seconds(0.4);
        Assert.Null(world.Game.Screens.Find<Tips>());
        Assert.Equal("Home", world.ActiveScene);
    }

    [Fact]
    public void A_failed_download_plays_the_other_copy_the_request_names_and_writes_nothing()
    {
        // The command line's way: the content folder's copy when the song can be neither fetched nor found.
        server.Map("/" + Song, FaultReply.Status(404, "Not Found"));
        string other = Path.Combine(ShellWorld.Repo, "content", Song);
        world.OpenHome();
        // FallbackFile is handed the song and returns a path, or null when it has none. The file
        // is played from where it lies: MusicFile is that path and the data folder stays empty,
        // while the run still knows the song by its catalogue key.
        var launch = Launcher.Launch(new LevelRequest(Song) { Kind = LaunchKind.CommandLine, TellPlayer = false, FallbackFile = s => s.path == Song ? other : null })!;
        Assert.True(world.RunUntil(InLevel, NetworkSeconds), world.LogText);
        Assert.Equal(other, launch.MusicFile);
        Assert.False(File.Exists(DataFile(Song)));
        Assert.Equal(Song, world.Game.CurrentRun!.Setup.Song!.path);
        Assert.Contains(world.LogLines(LogLevel.Warning), l => l.StartsWith($"[LevelLauncher] the download of {Song} failed"));
    }

    [Fact]
    public void A_theme_without_a_level_scene_ends_the_start_and_a_console_start_shows_no_popup()
    {
        world.OpenHome();
        // The song is not on disk in this test, so a launch that got past the theme would have to
        // ask the server. No hits means the scene is checked before any download starts.
        var launch = Launcher.Launch(new LevelRequest(Song) { Theme = 99, TellPlayer = false })!;
        world.Host.Step(2);
        Assert.Equal(LaunchStage.Failed, launch.Stage);
        Assert.Equal("no level scene Theme99", launch.Error);
        Assert.Null(Message);
        Assert.False(world.Fader.IsShown);
        Assert.False(Launcher.IsLaunching);
        Assert.Equal(0, server.Hits("/" + Song));
    }

    [Fact]
    public void A_song_the_catalogue_does_not_know_fails_at_once_without_a_request()
    {
        world.OpenHome();
        // The launch is not null although the song is unknown: the start was accepted and then
        // failed, and two frames are enough for that to show.
        var launch = Launch("No Such Song")!;
        world.Host.Step(2);
        Assert.Equal(LaunchStage.Failed, launch.Stage);
        Assert.Equal(Localization.Get("DOWNLOAD_FAILED"), Message!.message!.Value);
        Assert.False(world.Fader.IsAnimating);
        Assert.Equal(0, server.Hits("/No Such Song.mp3"));
    }

    [Fact]
    public void A_local_song_that_does_not_decode_ends_at_once_naming_its_path_and_its_file_stays()
    {
        string mine = Path.Combine(world.DataDir, "mine", "Broken Tune.mp3");
        Directory.CreateDirectory(Path.GetDirectoryName(mine)!);
        File.WriteAllText(mine, "not an mp3 at all");
        world.OpenHome();
        // Local songs are keyed by their full path, and the launch request uses that same path, so
        // it resolves as it stands.
        world.Game.Catalogue.localSongList[mine] = new Song(mine, "Broken Tune", 120, 0, 0, "OPEN", 1);
        var launch = Launch(mine)!;
        // The limit of 1 s is well below the load time of 5 s, so only a decode error that ends
        // the start at once can pass, not a timeout.
        Assert.True(world.RunUntil(() => Message != null, 1), world.LogText);
        Assert.Equal(Localization.Get("CANT_LOAD_SONG") + ": " + mine, Message!.message!.Value);
        Assert.StartsWith("it cannot be played: ", launch.Error);
        // A local song has no source to be fetched from again, so its file must survive the
        // failure. A catalogue copy is treated the other way in the next test.
        Assert.True(File.Exists(mine));
        Assert.Equal("Home", world.ActiveScene);
    }

    [Fact]
    public void A_catalogue_copy_that_does_not_decode_ends_at_once_and_is_deleted_as_damaged()
    {
        File.WriteAllText(DataFile(Song), "garbage, not an mp3");
        world.OpenHome();
        // The stored version equals the catalogue's, so the bad copy counts as current and goes
        // straight to the decoder with no request to the server.
        world.Game.Progress.SetSongVersion(Song, 1);
        var launch = Launch(Song)!;
        Assert.True(world.RunUntil(() => Message != null, 1), world.LogText);
        Assert.Equal(Localization.Get("DOWNLOAD_FAILED"), Message!.message!.Value);
        Assert.StartsWith("it cannot be played: ", launch.Error);
        Assert.False(File.Exists(DataFile(Song)));
        Assert.Equal(0, server.Hits("/" + Song));
        // The stored version was set to 1 above, so this shows that a deleted copy counts as new
        // data again. Otherwise the song would stay without a file and without a reason to
        // download it.
        Assert.True(world.Game.Catalogue.IsNewData(Song), "the next start must fetch it again");
    }

    /// <summary>A music player whose load never ends (a decoder that hangs).</summary>
    sealed class StalledMusic : ISongLoader
    {
        /// <summary>
        /// Never ready and never in error is how a load still under way looks to the launcher, so
        /// only its own time limit can end the wait. TakeLoadedSong throws to expose a launcher
        /// that takes a song before it is ready.
        /// </summary>
        public readonly List<string> Loads = new();
        public void LoadSong(string file, bool fresh) => Loads.Add(file);
        public bool IsSongReady => false;
        public string? SongLoadError => null;
        public void TakeLoadedSong() => throw new InvalidOperationException("never ready");
    }

    [Fact]
    public void A_music_load_that_never_ends_fails_after_the_load_time_and_drops_the_copy()
    {
        File.WriteAllBytes(DataFile(Song), SongBytes);
        world.OpenHome();
        world.Game.Progress.SetSongVersion(Song, 1);
        var music = new StalledMusic();
        // The loader has to be swapped before the launch, which would otherwise load through the
        // game's own music player. The file on disk is whole, so the stalled loader is the only
        // cause of the failure.
        Launcher.Configure(music: music);
        var launch = Launch(Song)!;

        // The limit is bracketed: at 4.5 s the launch must still be loading with no message, and
        // by 6 s at the latest the message must be there.
        world.Seconds(Launcher.LoadSeconds - 0.5);
        Assert.Equal(LaunchStage.LoadingMusic, launch.Stage);
        Assert.Null(Message);
        Assert.True(world.RunUntil(() => Message != null, 1.5), world.LogText);
        // The file was handed to the loader once, without a second try. After the timeout the copy
        // is deleted just like one that does not decode, although its bytes are good.
        Assert.Equal(new[] { SongCatalogue.LocalPath(Song) }, music.Loads);
        Assert.Equal("it did not load within 5 s", launch.Error);
        Assert.Equal(Localization.Get("DOWNLOAD_FAILED"), Message!.message!.Value);
        Assert.False(File.Exists(DataFile(Song)));
        Assert.Equal("Home", world.ActiveScene);
    }

    [Fact]
    public void A_packaged_song_that_never_becomes_ready_fails_after_the_load_time()
    {
        // The packaged copy cannot be made (no such file in the resources): nothing makes the song ready.
        world.OpenHome();
        var missing = Path.Combine(world.ResourcesDir, "Sound", "No Such Packaged.mp3");
        // Listing the name as already present makes the launch wait for a packaged copy instead of
        // downloading one. The song also needs its catalogue entry, or the start would fail at
        // once as unknown.
        world.Game.Catalogue.alreadySongs = new[] { "No Such Packaged.mp3" };
        world.Game.Catalogue.songList["No Such Packaged.mp3"] = new Song("No Such Packaged.mp3", "Gone", 120, 0, 0, "OPEN", 1);
        Assert.False(File.Exists(missing));
        var launch = Launch("No Such Packaged.mp3")!;

        world.Seconds(Launcher.LoadSeconds - 0.5);
        // Waiting for the file and loading the music are separate stages with their own error
        // texts; this start never gets as far as the music.
        Assert.Equal(LaunchStage.WaitingForFile, launch.Stage);
        Assert.True(world.RunUntil(() => launch.Stage == LaunchStage.Failed, 1.5), world.LogText);
        Assert.Equal("its file was not ready after 5 s", launch.Error);
        Assert.NotNull(Message);
    }

    [Fact]
    public void A_start_goes_to_the_theme_the_progress_store_gives_the_song_unless_the_request_names_one()
    {
        File.WriteAllBytes(DataFile(Song), SongBytes);
        world.OpenHome();
        world.Game.Progress.SetSongVersion(Song, 1);
        // The forced theme stands in for the choice the progress store would make, so the first
        // launch, which names no theme, must land in Theme3.
        world.Game.Settings.forceTheme = 3;
        var launch = Launch("Tea Steam Notebook")!;
        Assert.True(world.RunUntil(InLevel, 10), world.LogText);
        Assert.Equal("Theme3", world.ActiveScene);
        Assert.Equal(3, world.Game.CurrentRun!.Setup.Theme);
        Assert.False(launch.Downloaded);

        var next = Launcher.Launch(new LevelRequest(Song) { Kind = LaunchKind.NextSong, Theme = 5, NewChallenge = true })!;
        // InLevel would not do here, since it already holds for the Theme3 level being left. The
        // theme named in the request wins over the forced 3.
        Assert.True(world.RunUntil(() => world.ActiveScene == "Theme5" && !world.Fader.IsAnimating, 10), world.LogText);
        Assert.Equal(LaunchStage.Entered, next.Stage);
        Assert.True(world.Game.CurrentRun!.Setup.NewChallenge);
        Assert.Equal(0, server.Hits("/" + Song));
    }

    [Fact]
    public void A_replay_starts_the_song_over_in_the_level_that_is_loaded()
    {
        File.WriteAllBytes(DataFile(Song), SongBytes);
        world.OpenHome();
        world.Game.Progress.SetSongVersion(Song, 1);
        Launch(Song);
        Assert.True(world.RunUntil(InLevel, 10), world.LogText);
        var run = world.Game.CurrentRun!;
        int scenes = world.Scenes.Count;

        // A replay is Entered as soon as Launch returns, before a single frame is stepped, because
        // there is nothing to fetch, load or fade.
        var replay = Launcher.Launch(LevelRequest.Replay(run))!;
        Assert.Equal(LaunchStage.Entered, replay.Stage);
        // A second of game time lets a scene change or fade started by mistake show itself. The
        // run must be the same object, so code that holds on to CurrentRun stays valid across a
        // replay.
        world.Seconds(1);
        Assert.Same(run, world.Game.CurrentRun);
        Assert.Equal(scenes, world.Scenes.Count);
        Assert.False(world.Fader.IsAnimating);
    }
}
