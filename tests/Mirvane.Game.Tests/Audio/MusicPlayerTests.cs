/*
 * Runs a MusicPlayer inside a headless world: mp3 files are written to a temporary folder, loaded,
 * then played, faded, paused and removed while each test advances frames by hand. The constructor
 * starts the audio engine in manual mode, builds the host and takes the player from the game
 * services, and the tests reach them through shared fields. Two clocks are in play: decoding takes
 * real time on a worker thread, while song position and fades move with host.Step. Load and
 * WaitReady bridge them, so a test that needs a decoded song calls Load before anything else.
 */
using Mirvane.Engine;
using Xunit;
using Mirvane.Game.Audio;
using Mirvane.Game.Services;

namespace Mirvane.Game.Tests.Audio;

public sealed class MusicPlayerTests : IDisposable
{
    readonly string dir = AudioFixtures.TempDir();
    readonly HeadlessHost host;
    readonly MusicPlayer player;
    readonly string song;

    public MusicPlayerTests()
    {
        AudioEngine.Start(AudioOutputMode.Manual);
        // At 60 frames a second, step counts read as time: Step(30) is half a second of song or
        // fade.
        host = new HeadlessHost(fps: 60);
        player = GameServices.Create(host.World, new GameServicesOptions { FetchRemoteSettings = false, PackagedSounds = false }).Music;
        song = AudioFixtures.WriteSong(dir, "song one.mp3", 3.0);
    }

    public void Dispose()
    {
        // Only an IOException is swallowed, so a file still in use leaves the folder behind
        // without failing the test; other exceptions still surface.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    void Load(string path)
    {
        // The flags are play once loaded and loop. Both are off, so the song is ready but silent
        // and each test starts playback itself.
        player.LoadMusic(path, false, false);
        Assert.True(WaitReady(), "load did not finish");
    }

    /// <summary>Steps frames in real time: the decode runs on a worker thread.</summary>
    bool WaitReady(Func<bool>? condition = null)
    {
        // A failed load never sets isReady, so a test that expects failure must pass its own
        // condition or it sits out the full 15 seconds.
        condition ??= () => player.isReady;
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!condition() && DateTime.UtcNow < until)
        {
            // Each pass runs a frame, so the player can pick up a finished decode, then sleeps to
            // give the worker real time. The number of frames used varies from run to run, so
            // exact fade or position checks can't span this wait.
            host.Step(1);
            Thread.Sleep(2);
        }
        // Evaluated once more after the loop, so the result is the state at the end and not merely
        // whether time ran out.
        return condition();
    }

    [Fact]
    public void Uncached_load_finishes_later_cached_load_within_the_call()
    {
        player.LoadMusic(song, false, false);
        Assert.False(player.isReady);
        Assert.Equal(0f, player.musicLength);
        Assert.True(WaitReady());
        Assert.Equal(3.0f, player.musicLength, 3);

        // The path is in the cache now. No frame is stepped before the checks, so length, playback
        // and loop must all be set inside the LoadMusic call.
        player.LoadMusic(song, true, true);
        Assert.True(player.isReady);
        Assert.Equal(3.0f, player.musicLength, 3);
        Assert.True(player.IsPlaying());
        Assert.True(player.MusicSource!.Loop);
    }

    [Fact]
    public void Uncached_load_cancels_a_running_fade_and_cached_load_does_not()
    {
        Load(song);
        var other = AudioFixtures.WriteSong(dir, "other.mp3", 1.0);

        player.SetVolume(1f);
        player.SmoothPlay(1f);
        host.Step(10);
        float mid = player.GetVolume();
        // A one-second fade climbs 1/60 a frame, so ten frames give roughly 0.18; the wide range
        // only shows that the fade is under way.
        Assert.InRange(mid, 0.05f, 0.5f);
        player.LoadMusic(other, false, false); // uncached: the fade stops where it is
        // Thirty more frames would add about 0.5 to a fade that was still running, so an unchanged
        // volume proves it was cancelled.
        host.Step(30);
        Assert.Equal(mid, player.GetVolume());
        Assert.True(WaitReady());

        // The cancelled fade left the volume near 0.18. Without this reset the next fade would aim
        // for that value and the final check for 1 would fail.
        player.SetVolume(1f); // the fade's target is the volume it starts from
        player.SmoothPlay(0.5f);
        host.Step(5);
        player.LoadMusic(song, false, false); // cached: the fade goes on to full volume
        Assert.True(player.isReady);
        // With the five frames before the load this makes 45, well past the 30 that a half-second
        // fade needs.
        host.Step(40);
        Assert.Equal(1f, player.GetVolume());
    }

    [Fact]
    public void A_cached_load_made_while_another_file_loads_is_not_overridden_when_that_load_ends()
    {
        Load(song);
        var other = AudioFixtures.WriteSong(dir, "slow.mp3", 1.0);
        player.LoadMusic(other, false, false);
        player.LoadMusic(song, true, false); // the player changed its mind before the decode finished
        Assert.True(player.isReady);
        for (int i = 0; i < 60; i++) // one second of song, long enough in real time for the decode to end
        {
            host.Step(1);
            Thread.Sleep(10);
        }
        // Length tells the files apart: 3 seconds is the cached song, 1 second the late one. Both
        // the player's own length and the clip on the source are checked, because a late result
        // could overwrite either.
        Assert.Equal(3.0f, player.musicLength, 3);
        Assert.Equal(3.0f, player.MusicSource!.Clip!.Length, 3);
        Assert.True(player.IsPlaying());
    }

    [Fact]
    public void Load_failures_are_logged_and_leave_the_player_not_ready()
    {
        using var log = new AudioFixtures.LogCapture();
        player.LoadMusic("", false, false);
        // An empty path is refused inside the call: the warning is there before any frame has run.
        Assert.True(log.Has(LogLevel.Warning, "[SuperpoweredSDK] LoadMusic path is null/empty."));
        Assert.False(player.isReady);

        string missing = "file://" + Path.Combine(dir, "missing.mp3");
        player.LoadMusic(missing, false, false);
        // The wait is on the log line because isReady stays false here. Its result can be ignored,
        // since Single below throws if the line never came, and also if it came twice.
        WaitReady(() => log.Has(LogLevel.Error, "[SuperpoweredSDK] LoadMusic error: "));
        var line = log.Lines.Single(l => l.Message.StartsWith("[SuperpoweredSDK] LoadMusic error: "));
        Assert.EndsWith(" | " + missing, line.Message); // a file:// path is requested unchanged
        Assert.False(player.isReady);
        Assert.Equal(0f, player.musicLength);
    }

    [Fact]
    public void Seek_clamps_to_the_clip_and_volume_to_0_1()
    {
        Load(song);
        player.SetPosition(-3f, false);
        Assert.Equal(0f, player.GetPosition());
        // Position 13 in a 3-second song lands on 3, just as -3 above lands on 0.
        player.SetPosition(13f, false);
        Assert.Equal(3.0f, player.GetPosition(), 3);

        player.SetVolume(1.5f);
        Assert.Equal(1f, player.currVolume);
        Assert.Equal(1f, player.GetVolume());
        player.SetVolume(-1f);
        Assert.Equal(0f, player.currVolume);
    }

    [Fact]
    public void Is_finished_only_when_stopped_at_the_end()
    {
        Load(song);
        player.SetPosition(2.5f, false);
        // Playback carries on from 2.5 and doesn't rewind: 10 frames reach about 2.67, and 50 in
        // all would pass 3.0, so the song has run out by the second check.
        player.SmoothPlay(0f);
        host.Step(10);
        Assert.True(player.IsPlaying());
        Assert.False(player.IsFinished());
        host.Step(40);
        Assert.False(player.IsPlaying());
        Assert.True(player.IsFinished());

        player.SetPosition(1f, false);
        player.SmoothPlay(0f);
        host.Step(5);
        // A zero-length stop takes effect within the call: it rewinds to 0 and drops the volume to
        // 0. The song is stopped but not at its end, so it doesn't count as finished.
        player.SmoothStop(0f);
        Assert.False(player.IsFinished());
        Assert.Equal(0f, player.GetPosition());
        Assert.Equal(0f, player.currVolume);
    }

    [Fact]
    public void Fades_step_once_per_frame_and_end_at_the_target()
    {
        Load(song);
        player.SetVolume(0f); // music off right before: the fade still rises to full volume
        player.SmoothPlay(0.5f);
        Assert.True(player.IsPlaying());
        // Sampled before any frame runs, so entry 0 holds the step made by SmoothPlay itself. Half
        // a second at 60 frames is 30 steps of 1/30 each.
        var volumes = new List<float> { player.GetVolume() };
        for (int i = 0; i < 40; i++)
        {
            host.Step(1);
            volumes.Add(player.GetVolume());
        }
        Assert.Equal(1f / 30f, volumes[0], 4); // first step within the call
        for (int i = 1; i < volumes.Count; i++) Assert.True(volumes[i] >= volumes[i - 1]);
        // Thirty steps end at entry 29, so entry 31 leaves a little slack. The comparison is
        // exact: the fade must land on 1 and not on a rounded sum of steps.
        Assert.Equal(1f, volumes[31]);

        player.SmoothStop(0.25f);
        // The fade takes 15 frames; the rest show that the player stays stopped, rewound and
        // silent afterwards.
        host.Step(20);
        Assert.False(player.IsPlaying());
        Assert.Equal(0f, player.GetPosition());
        Assert.Equal(0f, player.GetVolume());
    }

    /// <summary>
    /// Calls SmoothPlay from inside a frame's Update, where the step made by the call and the
    /// frame's own fade step could both fall in one frame. The player is assigned after
    /// AddComponent, so Update waits for it, and the flag limits the test to one fade.
    /// </summary>
    sealed class FadeStarter : Behaviour
    {
        public MusicPlayer? player;
        bool started;

        protected override void Update()
        {
            if (started || player == null) return;
            started = true;
            player.SmoothPlay(0.5f);
        }
    }

    [Fact]
    public void A_fade_started_during_a_frame_takes_one_step_in_that_frame()
    {
        Load(song);
        player.SetVolume(1f);
        var starter = new GameObject("Starter").AddComponent<FadeStarter>();
        starter.player = player;
        host.Step(1);                       // the fade starts in this frame's Update
        Assert.Equal(1f / 30f, player.GetVolume(), 4);
        // Starts at 1 because the frame that began the fade has already made a step. The cap of
        // 100 ends the loop if the fade gets stuck.
        int frames = 1;
        while (player.GetVolume() < 1f && frames < 100) { host.Step(1); frames++; }
        Assert.Equal(30, frames);           // 30 steps of 1/30, one per frame (two in the first frame made it 29)
    }

    [Theory]
    [InlineData(0.04f, true)]    // within 0.05 s of the end counts as the end
    [InlineData(0.06f, false)]
    public void A_stopped_song_counts_as_finished_within_a_twentieth_of_a_second_of_its_end(float beforeEnd, bool finished)
    {
        Load(song);
        // In a 3-second song the two cases stop at 2.96 and 2.94, on either side of the 2.95 limit
        // and far enough from it that float rounding can't flip the result.
        player.SetPosition(player.musicLength - beforeEnd, false);
        Assert.False(player.IsPlaying());
        Assert.Equal(finished, player.IsFinished());
    }

    [Fact]
    public void Speed_changes_only_with_permission_and_smooth_play_takes_it_away()
    {
        Load(song);
        // Without allowTempoChange the request is ignored and the pitch stays 1. Once allowed, 2
        // is taken as it is and 5 is held to the upper limit of 3.
        player.SetSpeed(2f);
        Assert.Equal(1f, player.MusicSource!.Pitch);
        player.allowTempoChange = true;
        player.SetSpeed(2f);
        Assert.Equal(2f, player.MusicSource.Pitch);
        player.SetSpeed(5f);
        Assert.Equal(3f, player.MusicSource.Pitch);
        // Starting a song resets the pitch and withdraws the permission, so a caller that wants
        // another speed must set allowTempoChange again after SmoothPlay.
        player.SmoothPlay(0f);
        Assert.False(player.allowTempoChange);
        Assert.Equal(1f, player.MusicSource.Pitch);
    }

    [Fact]
    public void App_pause_pauses_and_resume_restarts_only_what_was_paused()
    {
        Load(song);
        player.SetVolume(1f);
        player.SmoothPlay(0f);
        host.Step(30);
        // Before the game has loaded as far as a level, leaving the app leaves the music alone.
        host.Pause(true);
        Assert.True(player.IsPlaying());
        host.Pause(false);
        // From this mark on, the player reacts to app pauses; the pause before it had no effect on
        // the same playing song.
        player.Game.Settings.MarkGameLoaded();
        host.Pause(true);
        // Read after the pause. A source still running would move half a second in the next 30
        // frames, so an equal position shows it really stands still.
        float at = player.GetPosition();
        host.Step(30);
        Assert.False(player.IsPlaying());
        Assert.Equal(at, player.GetPosition());
        host.Pause(false);
        Assert.True(player.IsPlaying());

        player.SmoothStop(0f);
        host.Pause(true);
        host.Pause(false);
        Assert.False(player.IsPlaying()); // volume 0 after the stop: nothing restarts
    }

    [Fact]
    public void Remove_music_drops_the_cache_entry_and_detaches_the_playing_clip()
    {
        Load(song);
        player.PlayMusic();
        // Removed while playing, so the call must also take the clip off the source, which stops
        // the sound at once.
        player.RemoveMusic(song);
        Assert.False(player.IsCached(song));
        Assert.Null(player.MusicSource!.Clip);
        Assert.False(player.IsPlaying());
        // Asking for the same path again proves that LoadMusic really lost the entry, not only
        // that IsCached says so.
        player.LoadMusic(song, false, false);
        Assert.False(player.isReady); // needs a fresh load now
    }

    [Fact]
    public void The_boot_entered_again_keeps_the_one_player()
    {
        // A second Create on the same world must hand back the existing player, so its loaded
        // songs and volume carry on.
        var again = GameServices.Create(host.World, new GameServicesOptions { FetchRemoteSettings = false });
        host.Step(1);
        Assert.Same(player, again.Music);
        Assert.Single(GameObject.FindObjectsOfType<MusicPlayer>());
    }
}
