using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Screens.Shell;
using Mirvane.Tests;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Shell;

/// <summary>The scene transition: plain fades, a song made playable on the way (downloaded, loaded), and every way that can fail.</summary>
public sealed class SceneFaderTests : IDisposable
{
    const string Song = "Tea Steam Notebook.mp3";
    static readonly byte[] SongBytes = File.ReadAllBytes(Path.Combine(ShellWorld.Repo, "content", Song));

    readonly FaultServer server = new();
    readonly ShellWorld world;

    public SceneFaderTests() => world = new ShellWorld(server.BaseUrl);

    public void Dispose()
    {
        world.Dispose();
        server.Dispose();
    }

    /// <summary>Where the game keeps a catalogue song's MP3 (its folder made, for tests that put one there).</summary>
    static string DataFile(string name)
    {
        var path = SongCatalogue.LocalPath(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    float Opacity => world.Fader.img!.Color.a;

    bool InLevel() => world.ActiveScene.StartsWith("Theme") && !world.Fader.IsAnimating;

    MessagePopup? Message => MessagePopup.Live(world.Host.World);

    /// <summary>Game seconds to wait for the test server: it answers in real time, and frames run far faster than that.</summary>
    const double NetworkSeconds = 600;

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
        var keys = new HashSet<string> { "Tea Steam Notebook.mp3", "/home/me/Mine.mp3", "Mine", "Mine.mp3" };
        Assert.Equal(found, SceneFader.TryResolveSongId(raw, keys.Contains, out var id));
        Assert.Equal(resolved, id);
    }

    [Theory]
    [InlineData(0.125f, "12%")]
    [InlineData(0.135f, "14%")]
    [InlineData(0.5f, "50%")]
    [InlineData(0.994f, "99%")]
    [InlineData(1f, "100%")]
    [InlineData(1.7f, "100%")]
    [InlineData(-0.3f, "0%")]
    [InlineData(float.NaN, "0%")]
    public void The_percentage_is_the_nearest_whole_percent_with_halves_to_even(float share, string text)
        => Assert.Equal(text, SceneFader.PercentText(share));

    [Theory]
    [InlineData(0f, 0.125f, 0.125f)]
    [InlineData(0.4f, 0.1f, 0.4f)]      // a lower report (a new request) does not pull the bar back
    [InlineData(0.4f, 0.4f, 0.4f)]
    [InlineData(0.4f, 1.8f, 1f)]
    [InlineData(0.3f, float.NaN, 0.3f)]
    [InlineData(0f, -2f, 0f)]
    public void The_bar_follows_the_download_and_never_moves_back(float shown, float reported, float next)
        => Assert.Equal(next, SceneFader.NextFill(shown, reported));

    [Fact]
    public void A_plain_scene_change_fades_out_changes_scene_and_fades_back_in_on_real_time()
    {
        world.OpenHome();
        Time.TimeScale = 0f; // a paused game still changes scenes
        world.Fader.FadeTo("Home", null);
        Assert.True(world.Fader.IsAnimating);
        world.Seconds(0.175);
        Assert.InRange(Opacity, 0.35f, 0.65f);
        Assert.True(world.RunUntil(() => world.Scenes.Count(s => s.Scene == "Home") == 2, 2), "the scene did not change");
        Assert.False(world.Fader.IsAnimating);
        Assert.InRange(Opacity, 0.9f, 1f);
        world.Seconds(0.4);
        Assert.Equal(0f, Opacity);
        Assert.False(world.Fader.canvas!.ActiveSelf);
    }

    [Fact]
    public void FadeTo_during_a_transition_is_ignored()
    {
        world.OpenHome();
        string before = world.Game.Progress.GetCurrentSong()!.path;
        world.Fader.FadeTo("Home", null);
        world.Seconds(0.1);
        world.Fader.FadeTo("Theme1", Song);
        world.Game.Settings.GoToGamePlay(Song);
        Assert.True(world.RunUntil(() => !world.Fader.IsAnimating, 3));
        world.Seconds(1);
        Assert.Equal(new[] { "Home", "Home" }, world.Scenes.Select(s => s.Scene));
        Assert.Equal(before, world.Game.Progress.GetCurrentSong()!.path);
        Assert.Equal(0, server.Hits("/" + Song));
        Assert.Contains("[SceneFader] a transition is running; FadeTo Theme1 ignored", world.LogLines());
    }

    [Fact]
    public void A_missing_song_downloads_under_the_tips_with_a_bar_that_never_goes_back_then_its_level_opens()
    {
        server.Map("/" + Song, FaultReply.Slow(SongBytes, SongBytes.Length / 25, TimeSpan.FromMilliseconds(15)));
        world.OpenHome();
        world.Game.Settings.GoToGamePlay("Tea Steam Notebook");

        var fills = new List<float>();
        Assert.True(world.RunUntil(() =>
        {
            if (world.Fader.loadingBar!.ActiveInHierarchy)
            {
                fills.Add(world.Fader.loadingProgress!.FillAmount);
                Assert.Equal(SceneFader.PercentText(fills[^1]), world.Fader.percent!.Value);
            }
            return InLevel();
        }, NetworkSeconds), world.LogText);

        Assert.True(fills.Count(f => f > 0f && f < 1f) > 3, "the bar was not seen moving: " + string.Join(" ", fills));
        Assert.Equal(1f, fills[^1]);
        for (int i = 1; i < fills.Count; i++) Assert.True(fills[i] >= fills[i - 1], $"the bar went back at {i}: {fills[i - 1]} → {fills[i]}");
        Assert.Contains("SceneFader.FadeOut song:Tea Steam Notebook -> resolved:Tea Steam Notebook.mp3 inData:True", world.LogLines());
        Assert.Contains("SceneFader.FadeOut: newData=True (song='Tea Steam Notebook.mp3')", world.LogLines());
        Assert.Equal(SongBytes, File.ReadAllBytes(DataFile(Song)));
        Assert.Equal(Song, world.Game.Progress.GetCurrentSong()!.path);
        Assert.True(world.Game.Music.isReady);
        Assert.Equal(1, server.Hits("/" + Song));
        Assert.Contains("screen DOWNLOAD_SONG", world.Events);
    }

    [Fact]
    public void The_tips_show_in_download_style_over_the_home_screen_while_the_song_comes()
    {
        server.Map("/" + Song, FaultReply.Bytes(SongBytes).After(TimeSpan.FromSeconds(30)));
        world.OpenHome();
        world.Game.Settings.GoToGamePlay(Song);
        world.Seconds(0.5);
        Assert.True(world.Fader.IsAnimating);
        // The download is reported, then the tips the home screen opens for it.
        var screens = world.Events.Where(e => e.StartsWith("screen ")).ToList();
        Assert.True(screens.LastIndexOf("screen TIPS") > screens.LastIndexOf("screen DOWNLOAD_SONG") && screens.Contains("screen DOWNLOAD_SONG"), string.Join(", ", screens));
        var tips = Tips.Live(world.Host.World);
        Assert.True(tips != null && tips.title2!.ActiveSelf && !tips.closeBtn!.ActiveSelf, "no download-style tips");
        Assert.True(world.Fader.loadingBar!.ActiveInHierarchy);
        Assert.Equal("0%", world.Fader.percent!.Value);
        Assert.Equal(0f, Opacity);
        // The Back key waits for the transition.
        world.Back();
        Assert.Null(ExitPopUp.Live(world.Host.World));
        Assert.NotNull(Tips.Live(world.Host.World));
    }

    [Theory]
    [InlineData("404")]
    [InlineData("drop")]
    [InlineData("truncated")]
    public void A_failed_download_without_an_old_copy_says_so_and_stays_on_the_screen(string fault)
    {
        server.Map("/" + Song, fault switch
        {
            "404" => FaultReply.Status(404, "Not Found"),
            "drop" => FaultReply.Drop(),
            _ => FaultReply.Truncated(SongBytes, 5000, announceLength: true),
        });
        world.OpenHome();
        world.Game.Settings.GoToGamePlay(Song);
        Assert.True(world.RunUntil(() => Message != null, NetworkSeconds), world.LogText);
        Assert.Equal(Localization.Get("DOWNLOAD_FAILED"), Message!.message!.Value);
        Assert.Equal(MessagePopup.GoHome, Message.func);
        Assert.False(world.Fader.IsAnimating);
        Assert.False(world.Fader.canvas!.ActiveSelf);
        Assert.Equal("Home", world.ActiveScene);
        Assert.False(File.Exists(DataFile(Song)));

        // OK leads back to the home tab: the download tips go.
        world.Seconds(0.4);
        world.Tap(Message.GameObject, "Window/OK");
        world.Seconds(0.4);
        Assert.Null(Tips.Live(world.Host.World));
        Assert.Equal("Home", world.ActiveScene);
    }

    [Fact]
    public void A_failed_update_plays_the_older_copy_and_keeps_it()
    {
        var old = SongBytes[..(SongBytes.Length - 4096)];
        File.WriteAllBytes(DataFile(Song), old);
        server.Map("/" + Song, FaultReply.Status(500, "Server Error"));
        world.OpenHome();
        world.Game.Progress.SetSongVersion(Song, 0); // the catalogue has version 1
        world.Game.Settings.GoToGamePlay(Song);
        Assert.True(world.RunUntil(InLevel, NetworkSeconds), world.LogText);
        Assert.Equal(1, server.Hits("/" + Song));
        Assert.Equal(old, File.ReadAllBytes(DataFile(Song)));
        Assert.True(world.Game.Music.isReady);
        Assert.Null(Message);
        Assert.Contains(world.LogLines(LogLevel.Warning), l => l.StartsWith("[SceneFader] the update of " + Song + " failed"));
    }

    [Fact]
    public void A_song_the_catalogue_does_not_know_fails_at_once()
    {
        world.OpenHome();
        world.Game.Settings.GoToGamePlay("No Such Song");
        world.Host.Step(2);
        Assert.Equal(Localization.Get("DOWNLOAD_FAILED"), Message!.message!.Value);
        Assert.False(world.Fader.IsAnimating);
        Assert.Equal(0, server.Hits("/No Such Song.mp3"));
    }

    [Fact]
    public void A_local_song_that_does_not_load_names_its_path_and_its_file_stays()
    {
        string mine = Path.Combine(world.DataDir, "mine", "Broken Tune.mp3");
        Directory.CreateDirectory(Path.GetDirectoryName(mine)!);
        File.WriteAllText(mine, "not an mp3 at all");
        world.OpenHome();
        world.Game.Catalogue.localSongList[mine] = new Song(mine, "Broken Tune", 120, 0, 0, "OPEN", 1);
        world.Game.Settings.GoToGamePlay(mine);
        world.Seconds(4.5);
        Assert.Null(Message);
        Assert.True(world.Fader.IsAnimating, "the music player gets five seconds");
        Assert.True(world.RunUntil(() => Message != null, 2), world.LogText);
        Assert.Equal(Localization.Get("CANT_LOAD_SONG") + ": " + mine, Message!.message!.Value);
        Assert.True(File.Exists(mine));
        Assert.Equal("Home", world.ActiveScene);
    }

    [Fact]
    public void A_catalogue_copy_that_does_not_load_is_deleted_as_damaged()
    {
        File.WriteAllText(DataFile(Song), "garbage, not an mp3");
        world.OpenHome();
        world.Game.Progress.SetSongVersion(Song, 1);
        world.Game.Settings.GoToGamePlay(Song);
        Assert.True(world.RunUntil(() => Message != null, 8), world.LogText);
        Assert.Equal(Localization.Get("DOWNLOAD_FAILED"), Message!.message!.Value);
        Assert.False(File.Exists(DataFile(Song)));
        Assert.Equal(0, server.Hits("/" + Song));
    }

    [Fact]
    public void Errors_wait_for_the_next_fade_in_and_then_show_in_one_message()
    {
        world.OpenHome();
        world.Fader.SetError("Could not save the song");
        world.Game.Messages.Post("Disk full");
        world.Seconds(1);
        Assert.Null(Message);
        world.Fader.FadeTo("Home", null);
        Assert.True(world.RunUntil(() => world.Scenes.Count == 2, 2));
        world.Seconds(0.2);
        Assert.Null(Message);
        Assert.True(world.RunUntil(() => Message != null, 1));
        Assert.Equal("Could not save the song\nDisk full", Message!.message!.Value);
        Assert.Null(world.Fader.PendingError);
        Assert.Empty(world.Game.Messages.Pending);
    }
}
