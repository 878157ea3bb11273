using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Level;
using Mirvane.Game.Level.Autoplay;
using Mirvane.Game.Level.Replays;
using Mirvane.Game.Tests.Screens.Level;
using Xunit;

namespace Mirvane.Game.Tests.Level;

public sealed class ReplayTests
{
    /// <summary>What the comparison of runs looks at, landing by landing.</summary>
    readonly record struct Landing(int Tile, long MusicTime10us, bool Perfect, int Score, int Streak);

    static Landing Of(LandingInfo l) => new(l.TileIndex, (long)Math.Round(l.MusicTime * 1e5), l.Perfect, l.Score, l.Streak);

    static OverlayWorld NewWorld(int fps) => new(fps: fps, seconds: 40f, diamonds: 100);

    static List<Landing> Watch(OverlayWorld w)
    {
        var list = new List<Landing>();
        w.Run.Landed += l => list.Add(Of(l));
        return list;
    }

    static AutoplayDriver Pilot()
    {
        using (World.Current.DeferLifecycle())
        {
            var driver = new GameObject("Autoplay").AddComponent<AutoplayDriver>();
            driver.pilot = new AutoplayPilot();
            driver.quitWhenDone = false;
            return driver;
        }
    }

    /// <summary>The pilot lets go; a finger drags far to the side: the ball misses.</summary>
    static void Miss(OverlayWorld w, AutoplayDriver driver)
    {
        driver.steers = false;
        w.Host.PointerDown(new Vector2(Screen.Width / 2f, Screen.Height * 0.7f));
        w.Host.Step(1);
        w.Host.PointerMove(new Vector2(Screen.Width, Screen.Height * 0.7f));
        Assert.True(w.Host.RunUntil(() => w.Controller.State != RunState.LIVE, 600), "the ball did not miss");
        w.Host.PointerUp();
        w.WaitForRunEnd();
    }

    /// <summary>
    /// A run as a player has it: the pilot plays, the game is paused and resumed by key, the ball
    /// misses, the run is continued for diamonds through the offer's button, played on and missed
    /// again into the offer; the recorder listens to all of it.
    /// </summary>
    static (Replay replay, List<Landing> landings, int score) PlayAndRecord(int fps)
    {
        var w = NewWorld(fps);
        var driver = Pilot();
        ReplayRecorder recorder;
        using (World.Current.DeferLifecycle())
            recorder = new GameObject("ReplayRecorder").AddComponent<ReplayRecorder>();
        var landings = Watch(w);
        Assert.True(w.Host.RunUntil(() => w.Run.Score.Points >= 6, fps * 30), "the pilot did not reach 6");
        w.Key(Key.P);
        Assert.True(w.Pause.IsOpen);
        w.Host.RunSeconds(0.7);
        w.Key(Key.P);
        Assert.True(w.Host.RunUntil(() => w.Run.Score.Points >= 14 && !w.Pause.IsOpen, fps * 30), "no play after the pause");
        Miss(w, driver);
        w.Press(OverlayWorld.Find(w.Offer, "ContinueButtonDiamond"));
        Assert.Equal(1, w.Controller.ContinueCount);
        driver = Pilot();
        Assert.True(w.Host.RunUntil(() => w.Run.Score.Points >= 22, fps * 30), "no play after the continue");
        Miss(w, driver);
        w.Host.Step(5);
        recorder.Stop();
        return (Replay.FromBytes(recorder.Replay.ToBytes()), landings, w.Run.Score.Points);
    }

    static (List<Landing> landings, ReplayPlayer player, OverlayWorld w) PlayBack(Replay replay, int fps, List<LandingInfo>? exact = null)
    {
        var w = NewWorld(fps);
        ReplayPlayer player;
        using (World.Current.DeferLifecycle())
        {
            player = new GameObject("ReplayPlayer").AddComponent<ReplayPlayer>();
            player.replay = replay;
            player.quitWhenDone = false;
        }
        var landings = Watch(w);
        if (exact != null) w.Run.Landed += exact.Add;
        Assert.True(w.Host.RunUntil(() => player.Done, replay.Frames.Count + 10));
        return (landings, player, w);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_replay_of_a_run_with_a_pause_a_continue_and_two_misses_lands_every_tile_as_the_run_did(int fps)
    {
        var (replay, recorded, score) = PlayAndRecord(fps);
        Assert.True(recorded.Count >= 22, $"only {recorded.Count} landings were recorded");
        Assert.Equal(fps, replay.FramesPerSecond);
        var (played, player, w) = PlayBack(replay, fps);
        Assert.Null(player.Refusal);
        Assert.Equal(replay.Frames.Count, player.FramesPlayed);
        Assert.Equal(recorded, played);
        Assert.Equal(score, w.Run.Score.Points);
        // The continue was paid through the offer's button in the playback too.
        Assert.Equal(100 - w.Offer.continuePrice, w.Game.Progress.GetDiamonds());
    }

    // The playback must not play something else: another version of the song, other content, other tuning.
    [Theory]
    [InlineData("version", "version 7")]
    [InlineData("song", "not here")]
    [InlineData("tempo", "tempo")]
    [InlineData("tuning", "BallSpeed")]
    public void A_replay_that_does_not_fit_the_song_or_tuning_here_is_refused_with_a_message_and_plays_nothing(string change, string said)
    {
        var replay = new Replay { SongPath = "test.mp3", SongName = "Test Song", SongVersion = 1, Tempo = 120f, StartTime = 1f };
        for (int i = 0; i < 200; i++)
            replay.Frames.Add(new ReplayFrame { Down = i > 5, Position = new Vector2(270, 600), Delta = 1f / 60 });
        var w0 = NewWorld(60);
        replay.Tuning = ReplayCheck.TuningInForce(w0.Game.Tuning);
        switch (change)
        {
            case "version": replay.SongVersion = 7; break;
            case "song": replay.SongPath = "gone.mp3"; break;
            case "tempo": replay.Tempo = 128f; break;
            case "tuning":
                int i = replay.Tuning.FindIndex(p => p.Key == "BallSpeed");
                replay.Tuning[i] = new("BallSpeed", replay.Tuning[i].Value + 1);
                break;
        }
        var (played, player, w) = PlayBack(replay, 60);
        Assert.Contains(said, player.Refusal);
        Assert.Equal(0, player.FramesPlayed);
        Assert.Empty(played);
        Assert.NotEqual(RunState.LIVE, w.Controller.State);
    }

    [Fact]
    public void A_run_recorded_at_an_uneven_frame_rate_plays_back_on_its_own_frame_times_landing_for_landing()
    {
        // Before, a playback stepped every frame by the replay's first frame time: a run recorded
        // in a window (uneven frames, a slow first one) scored 2 of its 49 when played back.
        var w = NewWorld(60);
        var step = new[] { 1 / 60.0, 1 / 41.0, 1 / 75.0, 1 / 60.0, 1 / 23.0, 1 / 90.0, 1 / 60.0 };
        int frame = 0;
        w.Host.World.FrameTimeOverride = () => step[frame++ % step.Length];
        var driver = Pilot();
        ReplayRecorder recorder;
        using (World.Current.DeferLifecycle())
            recorder = new GameObject("ReplayRecorder").AddComponent<ReplayRecorder>();
        var landings = Watch(w);
        Assert.True(w.Host.RunUntil(() => w.Run.Score.Points >= 20, 60 * 40), "the pilot did not reach 20");
        Miss(w, driver);
        w.Host.Step(5);
        recorder.Stop();
        var replay = Replay.FromBytes(recorder.Replay.ToBytes());
        Assert.True(replay.Frames.Select(f => f.Delta).Distinct().Count() > 3, "the recording's frames were even");

        var (played, player, _) = PlayBack(replay, 60);
        Assert.Null(player.Refusal);
        Assert.Equal(landings, played);
    }

    /// <summary>
    /// A sound device's reports as a window has them: the position of a report a few ms old
    /// (the lead says how old), off by a little jitter, and an irregular delay to a start.
    /// </summary>
    static Func<SoundReading?> JitteryDevice(OverlayWorld w, int seed)
    {
        var rng = new System.Random(seed);
        return () =>
        {
            bool playing = w.Music.IsPlaying();
            double stale = playing ? rng.Next(0, 12) / 1000.0 : 0;
            double jitter = playing ? (rng.NextDouble() - 0.5) * 0.008 : 0;
            return new SoundReading
            {
                Follows = true,
                Playing = playing,
                Position = (float)Math.Max(0, w.Music.GetPosition() - stale + jitter),
                LeadMicros = (long)Math.Round(stale * 1e6 + rng.Next(-300, 300)),
                Pitch = 1f,
                Delay = 0.02 + rng.NextDouble() * 0.01,
                StartDelay = 0.03 + rng.NextDouble() * 0.01,
            };
        };
    }

    [Fact]
    public void A_run_whose_song_clock_follows_a_jittery_sound_device_plays_back_landing_for_landing()
    {
        // Before, a playback ran its clock on the frames alone: a run made in a window, whose clock
        // follows the device, played back with other landing times and other Perfects.
        var w = NewWorld(60);
        var step = new[] { 1 / 60.0, 1 / 52.0, 1 / 75.0, 1 / 60.0, 1 / 33.0, 1 / 90.0 };
        int frame = 0;
        w.Host.World.FrameTimeOverride = () => step[frame++ % step.Length];
        w.Run.Beat.SoundOverride = JitteryDevice(w, 11);
        var driver = Pilot();
        // What the recorder's own frame hook allocates: measured by hooks just before and after it.
        long at = 0, recordingBytes = 0;
        int recordedFrames = 0;
        w.Host.World.PostLateUpdate += () => at = GC.GetAllocatedBytesForCurrentThread();
        ReplayRecorder recorder;
        using (World.Current.DeferLifecycle())
            recorder = new GameObject("ReplayRecorder").AddComponent<ReplayRecorder>();
        w.Host.World.PostLateUpdate += () =>
        {
            // The first recorded frame takes the run's start (its tuning, a log line); the rest must not allocate.
            if (recorder.Recording && recordedFrames++ > 0) recordingBytes += GC.GetAllocatedBytesForCurrentThread() - at;
        };
        var exact = new List<LandingInfo>(256);
        w.Run.Landed += exact.Add;
        Assert.True(w.Host.RunUntil(() => w.Run.Score.Points >= 24, 60 * 40), "the pilot did not reach 24");
        Miss(w, driver);
        w.Host.Step(5);
        recorder.Stop();
        Assert.True(w.Run.Beat.FollowsSound);
        Assert.True(recordedFrames > 600, $"{recordedFrames} frames recorded");
        Assert.Equal(0, recordingBytes);
        var bytes = recorder.Replay.ToBytes();
        Assert.Equal(Replay.FormatVersion, BitConverter.ToUInt16(bytes, 4));
        var replay = Replay.FromBytes(bytes);
        Assert.Equal(bytes, replay.ToBytes());

        var again = new List<LandingInfo>();
        var (_, player, _) = PlayBack(replay, 60, again);
        Assert.Null(player.Refusal);
        Assert.True(exact.Count >= 24, $"only {exact.Count} landings");
        Assert.Equal(exact, again);

        // The same run as the format before held it (no clock readings): it lands elsewhere.
        var bare = Replay.FromBytes(bytes);
        bare.ReadVersion = 4;
        for (int i = 0; i < bare.Frames.Count; i++) bare.Frames[i] = bare.Frames[i] with { Sound = default };
        var old = Replay.FromBytes(bare.ToBytes());
        Assert.Equal(4, old.ReadVersion);
        var (played, _, _) = PlayBack(old, 60);
        Assert.NotEqual(exact.Select(Of), played);
    }

    static byte[] SampleFile()
    {
        var replay = new Replay { SongPath = "a.mp3", SongName = "A", SongVersion = 2, Tempo = 100f, StartTime = 0.5f, Seed = 9 };
        replay.Tuning.Add(new("BallSpeed", 1.5));
        for (int i = 0; i < 300; i++)
            replay.Frames.Add(new ReplayFrame { Down = i % 50 > 3, Position = new Vector2(100 + i * 0.37f, 500), Keys = i % 90 == 0 ? Replay.KeyBit(Key.P) : 0, Delta = 1f / 60 });
        return replay.ToBytes();
    }

    [Fact]
    public void The_file_keeps_every_frame_and_the_header_exactly()
    {
        var bytes = SampleFile();
        var back = Replay.FromBytes(bytes);
        Assert.Equal(300, back.Frames.Count);
        Assert.Equal(100 + 299 * 0.37f, back.Frames[299].Position.X);
        Assert.Equal(Replay.KeyBit(Key.P), back.Frames[90].Keys);
        Assert.Equal(0u, back.Frames[91].Keys);
        Assert.Equal((9, 2, "a.mp3", 1.5), (back.Seed, back.SongVersion, back.SongPath, back.Tuning[0].Value));
        Assert.Equal(bytes, back.ToBytes());
    }

    [Fact]
    public void The_pads_stick_is_kept_frame_by_frame_and_a_replay_of_the_format_before_it_still_reads()
    {
        var replay = Replay.FromBytes(SampleFile());
        for (int i = 0; i < replay.Frames.Count; i++)
            replay.Frames[i] = replay.Frames[i] with { StickX = (sbyte)(i % 40 - 20), StickY = (sbyte)(i > 150 ? 127 : -127) };
        var back = Replay.FromBytes(replay.ToBytes());
        Assert.Equal(replay.Frames.Select(f => (f.StickX, f.StickY)), back.Frames.Select(f => (f.StickX, f.StickY)));

        // A format-2 file: the same bytes as a stick-less replay, under the older number.
        var old = SampleFile();
        old[4] = 2;
        var read = Replay.FromBytes(old);
        Assert.Equal(300, read.Frames.Count);
        Assert.All(read.Frames, f => Assert.Equal((0, 0), (f.StickX, f.StickY)));
        Assert.Equal(Replay.KeyBit(Key.P), read.Frames[90].Keys);
    }

    [Fact]
    public void Every_key_the_game_reads_has_its_own_bit_in_a_replay()
    {
        // Keys past the 31st would be recorded as nothing: a replay would lose them silently.
        var bits = Enum.GetValues<Key>().Where(k => k != Key.None).Select(Replay.KeyBit).ToList();
        Assert.DoesNotContain(0u, bits);
        Assert.Equal(bits.Count, bits.Distinct().Count());
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "empty", _ => Array.Empty<byte>(), "not a replay" },
        { "another file", b => "PK\u0003\u0004 not a replay at all"u8.ToArray(), "not a replay" },
        { "cut short", b => b[..(b.Length / 2)], "cut short" },
        { "one bit flipped", b => { var c = (byte[])b.Clone(); c[^5] ^= 0x10; return c; }, "checksum" },
        { "a later format", b => { var c = (byte[])b.Clone(); c[4] = 9; return c; }, "format 9" },
        { "bytes after the end", b => [.. b, 0, 1, 2], "after its end" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_replay_file_is_refused_with_a_clear_message(string what, Func<byte[], byte[]> damage, string said)
    {
        var e = Assert.Throws<ReplayFormatException>(() => Replay.FromBytes(damage(SampleFile())));
        Assert.Contains(said, e.Message);
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void A_body_with_a_valid_checksum_but_nonsense_inside_is_refused_not_crashed_on()
    {
        // A forged file: right header and checksum over bytes that do not inflate to a replay.
        var rng = new System.Random(5);
        for (int n = 0; n < 200; n++)
        {
            var junk = new byte[rng.Next(0, 300)];
            rng.NextBytes(junk);
            var file = new List<byte>("MVRP"u8.ToArray());
            file.AddRange(BitConverter.GetBytes(Replay.FormatVersion));
            file.AddRange(BitConverter.GetBytes(junk.Length));
            file.AddRange(BitConverter.GetBytes(Crc32.Of(junk)));
            file.AddRange(junk);
            Assert.Throws<ReplayFormatException>(() => Replay.FromBytes(file.ToArray()));
        }
    }

    /// <summary>The game's own recorder, as the executable keeps one: each new level's run starts its replay over.</summary>
    static ReplayRecorder GameRecorder()
    {
        using (World.Current.DeferLifecycle())
        {
            var recorder = new GameObject("ReplayRecorder").AddComponent<ReplayRecorder>();
            recorder.keepsLastRun = true;
            return recorder;
        }
    }

    [Theory]
    [InlineData(30, 8)]
    [InlineData(60, 12)]
    [InlineData(144, 16)]
    public void Watch_replay_on_the_result_plays_the_run_just_finished_landing_for_landing_and_books_nothing(int fps, int score)
    {
        var w = NewWorld(fps);
        GameRecorder();
        var landings = Watch(w);
        var driver = Pilot();
        Assert.True(w.Host.RunUntil(() => w.Run.Score.Points >= score, fps * 30), "the pilot did not reach " + score);
        Miss(w, driver);
        Assert.True(w.Host.RunUntil(() => w.Result.IsShown, fps * 10), "no result after the miss");
        GameObject.Destroy(driver.GameObject);
        var recorded = landings.ToList();
        Assert.True(recorded.Count >= score, $"only {recorded.Count} landings");
        string path = w.Song.path;
        var stored = (w.Game.Progress.GetDiamonds(), w.Game.Progress.GetBestScore(path), w.Game.Progress.GetRuns(path).Count);
        landings.Clear();

        w.Press(OverlayWorld.Find(w.Result, "WatchReplay"));
        var player = GameObject.FindObjectOfType<ReplayPlayer>();
        Assert.NotNull(player);
        Assert.True(w.Host.RunUntil(() => w.Game.PlayingReplay, 5), "the playback did not start");
        Assert.True(w.Host.RunUntil(() => player!.Done, fps * 60), "the playback did not end");
        Assert.Null(player!.Refusal);
        w.Host.Step(2);

        // Before, the playback read the best score the run had just stored, and the tile marking it sat elsewhere: a landing differed.
        Assert.Equal(recorded, landings);
        Assert.True(w.Result.IsShown);
        Assert.Equal(score, w.Run.Score.Points);
        // The playback's result stored nothing: no diamonds, no best score, no kept run.
        Assert.Equal(stored, (w.Game.Progress.GetDiamonds(), w.Game.Progress.GetBestScore(path), w.Game.Progress.GetRuns(path).Count));
        // The player went with its frames: the next run is the player's own and books again.
        Assert.False(w.Game.PlayingReplay);
        Assert.Null(GameObject.FindObjectOfType<ReplayPlayer>());
    }

    [Fact]
    public void Watch_replay_is_not_offered_without_a_recording_of_the_run()
    {
        var w = NewWorld(60);
        w.PlayThenMiss(6);
        Assert.True(w.Host.RunUntil(() => w.Result.IsShown, 600));
        Assert.False(OverlayWorld.Find(w.Result, "WatchReplay").ActiveInHierarchy);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_run_restarted_in_place_is_recorded_from_its_own_start_and_watching_it_plays_that_run(int fps)
    {
        // Before, a run restarted with Replay could not be watched: the recorder's frames held both runs,
        // and its tiles were laid by a random stream the run before had already drawn from.
        var w = NewWorld(fps);
        GameRecorder();
        w.PlayThenMiss(6);
        Assert.True(w.Host.RunUntil(() => w.Result.IsShown, fps * 10));
        w.Press(OverlayWorld.Find(w.Result, "Replay"));
        var landings = Watch(w);
        w.PlayThenMiss(9);
        Assert.True(w.Host.RunUntil(() => w.Result.IsShown, fps * 10), "no result after the second run");
        var recorded = landings.ToList();
        Assert.True(recorded.Count >= 9, $"only {recorded.Count} landings");
        Assert.True(OverlayWorld.Find(w.Result, "WatchReplay").ActiveInHierarchy, "Watch replay is not offered after a restart");
        landings.Clear();

        w.Press(OverlayWorld.Find(w.Result, "WatchReplay"));
        var player = GameObject.FindObjectOfType<ReplayPlayer>();
        Assert.NotNull(player);
        Assert.True(w.Host.RunUntil(() => player!.Done, fps * 60), "the playback did not end");
        Assert.Null(player!.Refusal);
        Assert.True(w.Host.RunUntil(() => w.Result.IsShown, fps * 10), "no result after the playback");
        Assert.Equal(recorded, landings);
        // Watched, it can be watched again; the playback's own frames were not taken for the player's run.
        Assert.True(OverlayWorld.Find(w.Result, "WatchReplay").ActiveInHierarchy);
    }

    /// <summary>A run of the pilot from a stored best score of <paramref name="best"/>, up to 16 points and a miss; its replay as the recorder made it.</summary>
    static (Replay replay, List<Landing> landings) RecordFromBest(int best)
    {
        var w = new OverlayWorld(fps: 60, seconds: 40f, bestScore: best);
        ReplayRecorder recorder;
        using (World.Current.DeferLifecycle())
            recorder = new GameObject("ReplayRecorder").AddComponent<ReplayRecorder>();
        var landings = Watch(w);
        w.PlayThenMiss(16);
        w.Host.Step(5);
        recorder.Stop();
        return (Replay.FromBytes(recorder.Replay.ToBytes()), landings);
    }

    /// <summary>The replay's level built for it (as a watched or --replay level is) where the stored best score is <paramref name="best"/>.</summary>
    static List<Landing> PlayBackWhereBestIs(Replay replay, int best)
    {
        var w = new OverlayWorld(fps: 60, seconds: 40f, bestScore: best, playback: replay);
        ReplayPlayer player;
        using (World.Current.DeferLifecycle())
        {
            player = new GameObject("ReplayPlayer").AddComponent<ReplayPlayer>();
            player.replay = replay;
            player.quitWhenDone = false;
            player.waitsForItsRun = true;
        }
        var landings = Watch(w);
        Assert.True(w.Host.RunUntil(() => player.Done, replay.Frames.Count + 10));
        Assert.Null(player.Refusal);
        return landings;
    }

    [Theory]
    [InlineData(5, 10, true)]    // the best raised after the run: the file says what it was
    [InlineData(4, 10, true)]    // the same in the format before the clock's readings
    [InlineData(4, 0, true)]     // a server's fresh data folder
    [InlineData(2, 10, true)]    // an old file where the best is still the run's
    [InlineData(2, 30, false)]   // an old file after the best was raised: the tile marking it lies elsewhere
    public void A_replay_file_carries_the_best_score_its_run_started_with_and_old_files_still_play(int format, int bestAtPlayback, bool same)
    {
        var (recordedReplay, recorded) = RecordFromBest(10);
        Assert.True(recorded.Count >= 16, $"only {recorded.Count} landings");
        Assert.Equal(10, recordedReplay.BestScoreAtStart);
        if (format == 2) recordedReplay.BestScoreAtStart = null;
        if (format == 2) (recordedReplay.NewChallenge, recordedReplay.Tutorial) = (null, null);
        recordedReplay.ReadVersion = (ushort)format;
        var bytes = recordedReplay.ToBytes();
        Assert.Equal(format, BitConverter.ToUInt16(bytes, 4));
        var file = Replay.FromBytes(bytes);
        Assert.Equal(format, file.ReadVersion);
        // An old file lays its tiles from the host's seed, as the level built with it did.
        Assert.Equal(recordedReplay.LayoutSeed, file.LayoutSeed);

        var played = PlayBackWhereBestIs(file, bestAtPlayback);
        if (same) Assert.Equal(recorded, played);
        else Assert.NotEqual(recorded, played);
    }
}
