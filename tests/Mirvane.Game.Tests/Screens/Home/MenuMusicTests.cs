using Mirvane.Engine;
using Mirvane.Game.Audio;
using Mirvane.Game.Content;
using Mirvane.Game.Screens.Home;
using Mirvane.Game.Tests.Audio;
using Mirvane.Game.Tests.Content;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Home;

/// <summary>The home screen's music: the current song as menu music, the song list's previews, and how they hand over.</summary>
public class MenuMusicTests
{
    static Song Song(string path, string type = "OPEN")
    {
        var s = GameFixture.Song(path, type);
        s.categoryId = "1";
        return s;
    }

    /// <summary>
    /// Two open songs and a locked one, downloaded (a.mp3 current), with previews (5 s clips unless
    /// given) in a content folder read through file:// addresses, so a preview arrives on a known
    /// frame; with <paramref name="overHttp"/> they come from the loopback server instead.
    /// </summary>
    /// <summary>The data folder's songs folder, where downloaded songs are kept.</summary>
    static string SongFolder()
    {
        Directory.CreateDirectory(SongCatalogue.SongFolder);
        return SongCatalogue.SongFolder;
    }

    static HomeWorld World(double previewSeconds = 5, bool musicOn = true, double songSeconds = 20, bool overHttp = false)
    {
        var songs = new[] { Song("a.mp3"), Song("b.mp3"), Song("c.mp3", "LOCK") };
        var content = AudioFixtures.TempDir();
        Directory.CreateDirectory(Path.Combine(content, "Preview"));
        foreach (var s in songs) AudioFixtures.WriteSong(Path.Combine(content, "Preview"), s.path, previewSeconds);
        string? dataPath = overHttp ? null : new Uri(content + Path.DirectorySeparatorChar).AbsoluteUri;
        return new HomeWorld(songs, dataPath: dataPath, before: h =>
        {
            if (overHttp) h.Server.MapFolder(content);
            foreach (var s in songs)
            {
                AudioFixtures.WriteSong(SongFolder(), s.path, songSeconds);
                h.Game.Progress.SetSongVersion(s.path, s.version);
            }
            h.Game.Progress.SetCurrentSong("a.mp3");
            if (!musicOn) h.Game.Settings.SetMusicOff();
        });
    }

    static GroundMusic Ground(HomeWorld w) => w.Home.groundMusic!;

    static AudioSource Preview(HomeWorld w) => Ground(w).audioSource!;

    [Fact]
    public void The_current_song_plays_as_menu_music_at_0_4_looping_and_resumes_where_it_was_left()
    {
        using var w = World();
        var music = w.Game.Music;
        w.Until(() => music.IsPlaying(), what: "the menu music");
        Assert.True(music.MusicSource!.Loop);
        w.Host.RunSeconds(0.6);
        Assert.Equal(GroundMusic.MenuVolume, music.GetVolume(), 3);
        w.Host.RunSeconds(2.0);
        // Play: the menu music stops (its place is kept) and the level is asked for.
        float atPlay = music.GetPosition();
        Assert.True(atPlay >= 2.5f);
        w.Home.Play();
        float left = MenuMusicMemory.Of(w.Host.World).time;
        Assert.InRange(left, atPlay, atPlay + 0.1f);
        w.Host.RunSeconds(0.4);
        Assert.False(music.IsPlaying());

        // Back home with the same song: it goes on from there.
        w.Host.LoadScene(HomeScene.Name);
        w.Until(() => music.IsPlaying(), what: "the menu music again");
        Assert.InRange(music.GetPosition(), left - 0.05f, left + 0.2f);

        // Another current song starts from its beginning.
        w.Home.Play();
        w.Host.RunSeconds(0.4);
        w.Game.Progress.SetCurrentSong("b.mp3");
        w.Host.LoadScene(HomeScene.Name);
        w.Until(() => music.IsPlaying(), what: "the new song");
        Assert.InRange(music.GetPosition(), 0f, 0.2f);
        Assert.Equal("b.mp3", MenuMusicMemory.Of(w.Host.World).songID);
    }

    [Fact]
    public void With_music_off_the_menu_stays_quiet_also_after_an_ad_and_with_music_on_it_fades_back_in()
    {
        using var w = World(musicOn: false);
        w.Host.RunSeconds(1.0);
        Assert.False(w.Game.Music.IsPlaying());
        Assert.False(Ground(w).isLoading);
        Ground(w).PlayMusic();
        w.Host.Step(5);
        Assert.False(w.Game.Music.IsPlaying());

        w.Game.Music.LoadMusic(SongCatalogue.LocalPath("a.mp3"), false, true);
        w.Until(() => w.Game.Music.isReady, what: "the song to load");
        // The ads side finds the menu music among the screen's components and resumes it after a full-screen ad.
        var menu = GameObject.FindObjectOfType<Mirvane.Game.Services.IMenuMusic>();
        Assert.Same(Ground(w), menu);
        // Before, the end of an ad faded the menu music in although the player had switched music off.
        menu!.ResumeMusic();
        w.Host.RunSeconds(0.6);
        Assert.False(w.Game.Music.IsPlaying());

        w.Game.Settings.SetMusicOn();
        menu.ResumeMusic();
        w.Host.Step();
        Assert.True(w.Game.Music.IsPlaying());
        float early = w.Game.Music.GetVolume();
        w.Host.RunSeconds(0.6);
        Assert.True(early < GroundMusic.MenuVolume);
        Assert.Equal(GroundMusic.MenuVolume, w.Game.Music.GetVolume(), 3);
    }

    [Fact]
    public void A_preview_stops_the_menu_music_fades_in_and_its_pause_fades_it_out()
    {
        using var w = World(previewSeconds: 8);
        var music = w.Game.Music;
        w.WaitForList();
        w.Until(() => music.IsPlaying(), what: "the menu music");
        w.Host.RunSeconds(1.5);
        // The current song's row shows Pause while its menu music plays.
        var current = w.Row("a.mp3");
        Assert.True(current.pauseMark!.ActiveSelf);

        var row = w.Row("c.mp3");
        float before = music.GetPosition();
        Assert.True(before > 1.4f);
        w.Tap(row.Transform.Find("Disk")!);
        Assert.True(row.pauseMark!.ActiveSelf);
        Assert.False(current.pauseMark.ActiveSelf);
        Assert.True(row.diskAnim!.IsPlaying);
        Assert.Contains("PreviewSong", w.Fixture.EventNames);
        // Where the menu music was when the preview took over.
        float saved = MenuMusicMemory.Of(w.Host.World).time;
        Assert.InRange(saved, before, before + 0.1f);

        w.Until(() => Preview(w).IsPlaying, what: "the preview");
        Assert.False(row.loading!.ActiveSelf);
        // The card named the current song "Now playing" while another song's preview was heard.
        w.Host.Step(2);
        Assert.Equal(Localization.Get(HomeScreen.CurrentSongKey), w.Home.songCaption!.Label!.Value);
        float start = Preview(w).Volume;
        w.Host.RunSeconds(0.5);
        // The menu music's 0.3 s fade-out is over.
        Assert.False(music.IsPlaying());
        float mid = Preview(w).Volume;
        w.Host.RunSeconds(0.6);
        Assert.True(start < mid && mid < 1f, $"fade-in {start} → {mid}");
        Assert.Equal(1f, Preview(w).Volume, 3);

        // Pause: the preview fades out over a second and stops; the row shows Play again.
        w.Tap(row.Transform.Find("Disk")!);
        Assert.True(row.playMark!.ActiveSelf);
        Assert.False(row.diskAnim.IsPlaying);
        w.Host.RunSeconds(0.5);
        Assert.InRange(Preview(w).Volume, 0.3f, 0.7f);
        Assert.False(music.IsPlaying());
        w.Host.RunSeconds(0.6);
        Assert.False(Preview(w).IsPlaying);

        // Once the preview has faded out, the menu music comes back by itself where the preview
        // interrupted it (it stayed silent until the player went elsewhere).
        w.Until(() => music.IsPlaying(), what: "the menu music back");
        w.Host.Step(2);
        Assert.Equal(Localization.Get(HomeScreen.NowPlayingKey), w.Home.songCaption!.Label!.Value);
        Assert.InRange(music.GetPosition(), saved - 0.05f, saved + 0.2f);
        w.Host.RunSeconds(0.6);   // its own fade-in
        Assert.Equal(GroundMusic.MenuVolume, music.GetVolume(), 2);
    }

    [Fact]
    public void Pausing_the_current_song_s_menu_music_keeps_it_quiet()
    {
        using var w = World();
        var music = w.Game.Music;
        w.WaitForList();
        w.Until(() => music.IsPlaying(), what: "the menu music");
        var current = w.Row("a.mp3");
        Assert.True(current.pauseMark!.ActiveSelf);
        w.Tap(current.Transform.Find("Disk")!);
        w.Host.RunSeconds(2);
        Assert.False(music.IsPlaying());
        Assert.True(current.playMark!.ActiveSelf);
    }

    [Fact]
    public void A_five_second_preview_fades_in_holds_three_seconds_fades_out_and_starts_again()
    {
        using var w = World(previewSeconds: 5);
        w.WaitForList();
        var heard = new List<double>();
        Ground(w).PreviewHeard += heard.Add;
        w.Tap(w.Row("b.mp3").Transform.Find("Disk")!);
        // Read from the disk, the clip is there on the next frame and the fade-in starts at once.
        w.Host.Step();
        Assert.True(Preview(w).IsPlaying);
        var src = Preview(w);
        // Sample the volume and position over 6 s of game time.
        var samples = new List<(double T, float Volume, float Time, bool Playing)>();
        for (int i = 0; i <= 6 * 60; i++)
        {
            samples.Add((i / 60.0, src.Volume, src.Time, src.IsPlaying));
            w.Host.Step();
        }
        float At(double t) => samples.First(s => s.T >= t).Volume;
        Assert.InRange(At(0.5), 0.35f, 0.65f);
        Assert.Equal(1f, At(1.05), 2);
        Assert.Equal(1f, At(3.9), 2);
        Assert.InRange(At(4.5), 0.3f, 0.7f);
        // Stopped between the fade-out's end (~5.0 s) and the restart 1.1 s after it began (~5.1 s).
        Assert.Contains(samples, s => s.T > 4.95 && s.T < 5.15 && !s.Playing);
        var again = samples.First(s => s.T > 5.0 && s.Playing);
        Assert.InRange(again.T, 5.05, 5.2);
        Assert.InRange(again.Time, 0f, 0.05f);
        // One delay per tap: the second round was once reported as heard a whole clip after the tap.
        Assert.Single(heard);
    }

    [Fact]
    public void A_second_preview_waits_for_the_first_ones_fade_out_before_it_fades_in()
    {
        using var w = World(previewSeconds: 8);
        w.WaitForList();
        w.Tap(w.Row("b.mp3").Transform.Find("Disk")!);
        w.Until(() => Preview(w).IsPlaying, what: "the first preview");
        w.Host.RunSeconds(1.5);
        var src = Preview(w);
        var first = src.Clip;
        w.Tap(w.Row("c.mp3").Transform.Find("Disk")!);
        Assert.True(w.Row("b.mp3").playMark!.ActiveSelf);
        Assert.True(Ground(w).waitingStop);
        float last = src.Volume;
        // Until the fade-out ends the first clip keeps playing, ever quieter.
        while (Ground(w).waitingStop)
        {
            Assert.Same(first, src.Clip);
            Assert.True(src.Volume <= last + 1e-4f);
            last = src.Volume;
            w.Host.Step();
        }
        w.Until(() => src.IsPlaying && src.Clip != first, what: "the second preview");
        Assert.True(src.Volume < 0.1f);
    }

    [Fact]
    public void A_preview_the_server_does_not_have_is_quietly_dropped()
    {
        using var w = World(overHttp: true);
        w.WaitForList();
        w.Server.Map("Preview/b.mp3", "missing", status: 404);
        var row = w.Row("b.mp3");
        w.Tap(row.Transform.Find("Disk")!);
        w.Until(() => !row.loading!.ActiveSelf && w.Server.Requests.Any(r => r.Contains("Preview/b.mp3")), what: "the request");
        w.Host.RunSeconds(0.5);
        Assert.False(Preview(w).IsPlaying);
        Assert.False(row.loading!.ActiveSelf);
    }
}
