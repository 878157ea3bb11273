/*
 * Plays runs in an overlay world with a replay recorder, then plays those recordings back from the
 * board's "Mine" rows or from files dropped on the window. The proof of a good playback is the
 * list of landings: it is noted during the run, noted again during the playback, and the two must
 * be equal. Refused replays must leave a one-line message, no ReplayPlayer, and the screen that
 * was open. The helpers finish with the result screen showing, which the button presses and drops
 * then start from.
 */
using Mirvane.Engine;
using Mirvane.Game.Level;
using Mirvane.Game.Level.Replays;
using Mirvane.Game.Social;
using Mirvane.Game.Tests.Screens.Level;
using Xunit;

namespace Mirvane.Game.Tests.Social;

/// <summary>The replays kept with the player's own runs, watched and saved from the rows of "Mine".</summary>
public sealed class MineReplayTests
{
    /// <summary>
    /// Compared by value, so two lists are equal only when each landing matches in order. Times are
    /// whole units of 10 microseconds: 1.234567 seconds becomes 123457, which hides rounding noise
    /// smaller than that.
    /// </summary>
    readonly record struct Landing(int Tile, long MusicTime10us, bool Perfect, int Score, int Streak);

    /// <summary>
    /// The returned list keeps growing with later landings, so callers copy it before clearing it
    /// for the next run.
    /// </summary>
    static List<Landing> Watch(OverlayWorld w)
    {
        var list = new List<Landing>();
        w.Run.Landed += l => list.Add(new(l.TileIndex, (long)Math.Round(l.MusicTime * 1e5), l.Perfect, l.Score, l.Streak));
        return list;
    }

    /// <summary>A level with the game's own recorder (as the executable keeps one), a local profile, and two runs played: 6 then 10 points.</summary>
    static (OverlayWorld w, List<Landing> first, List<Landing> second) TwoRuns()
    {
        var w = new OverlayWorld(seconds: 40f, diamonds: 40);
        using (World.Current.DeferLifecycle())
            new GameObject("ReplayRecorder").AddComponent<ReplayRecorder>().keepsLastRun = true;
        // Made before the runs, so both are played with a profile signed in.
        Assert.True(w.Game.User.CreateLocalProfile("Ayu"));
        var landings = Watch(w);
        w.PlayThenMiss(6);
        Assert.True(w.Host.RunUntil(() => w.Result.IsShown, 600));
        var first = landings.ToList();
        landings.Clear();
        w.Press(OverlayWorld.Find(w.Result, "Replay"));
        w.PlayThenMiss(10);
        Assert.True(w.Host.RunUntil(() => w.Result.IsShown, 600));
        var second = landings.ToList();
        landings.Clear();
        w.Host.RunSeconds(0.5);
        return (w, first, second);
    }

    /// <summary>
    /// Needs the result screen to be showing, as it goes there by the same buttons a player would
    /// press.
    /// </summary>
    static BoardManager OpenMine(OverlayWorld w)
    {
        w.Press(OverlayWorld.Find(w.Result, "Rank"));
        w.Host.RunSeconds(0.4);
        var board = w.Game.Screens.Find<BoardManager>() ?? throw new InvalidOperationException("the board did not open");
        w.Press(OverlayWorld.Find(board, "MINE"));
        w.Host.RunSeconds(0.2);
        return board;
    }

    [Fact]
    public void Watch_on_a_row_of_Mine_plays_that_run_back_landing_for_landing_and_books_nothing()
    {
        var (w, first, second) = TwoRuns();
        // The later run has to be the better one, so that the rows, sorted by score, differ from
        // the order played.
        Assert.True(second[^1].Score > first[^1].Score);
        var board = OpenMine(w);
        // Best first: the second run, then the first; both keep their replays.
        Assert.Equal(new[] { second[^1].Score, first[^1].Score }, board.shown.Select(r => r.Score));
        Assert.True(board.boardItems[1].watchButton!.ActiveInHierarchy);
        string path = w.Song.path;
        // Taken before the playback, to be compared with the same three values after it.
        var stored = (w.Game.Progress.GetDiamonds(), w.Game.Progress.GetBestScore(path), w.Game.Progress.GetRuns(path).Count);

        // Subscribed only now, so this list holds the landings of the playback alone.
        var landings = Watch(w);
        // Row 1 is the lower score, which is the first run.
        w.Press(OverlayWorld.Find(board.boardItems[1], "Watch"));
        w.Host.RunSeconds(0.5);
        Assert.False(w.Game.Screens.IsOpen<BoardManager>(), "the board stayed over the playback");
        var player = GameObject.FindObjectOfType<ReplayPlayer>();
        Assert.NotNull(player);
        Assert.True(w.Host.RunUntil(() => player!.Done, 60 * 60), "the playback did not end");
        // Done alone is not enough: a null Refusal shows that the replay was accepted.
        Assert.Null(player!.Refusal);
        Assert.True(w.Host.RunUntil(() => w.Result.IsShown, 600), "no result after the playback");
        // Gives late bookings time to happen before the stored values are compared.
        w.Host.RunSeconds(1);

        Assert.Equal(first, landings);
        Assert.Equal(stored, (w.Game.Progress.GetDiamonds(), w.Game.Progress.GetBestScore(path), w.Game.Progress.GetRuns(path).Count));
    }

    // A kept run from before the song was updated would lay its tiles for other beats: it says so instead of playing.
    [Theory]
    [InlineData("version", "version 1")]
    [InlineData("tempo", "tempo")]
    public void A_kept_run_whose_song_changed_since_says_so_in_one_line_and_plays_nothing(string change, string said)
    {
        var (w, _, _) = TwoRuns();
        // Changed after the runs were recorded, so the kept replays still carry the earlier
        // values. The expected text names version 1, not the 2 set here.
        if (change == "version") w.Song.version = 2;
        else w.Song.bmp = 128f;
        var board = OpenMine(w);
        w.Press(OverlayWorld.Find(board.boardItems[0], "Watch"));
        w.Host.RunSeconds(0.3);
        Assert.Contains(said, board.toast.Message);
        Assert.DoesNotContain('\n', board.toast.Message);
        Assert.True(w.Game.Screens.IsOpen<BoardManager>());
        Assert.Null(GameObject.FindObjectOfType<ReplayPlayer>());
        // The state is still that of the finished run, so no new one was begun.
        Assert.Equal(RunState.DIE, w.Controller.State);
    }

    [Fact]
    public void Saving_a_row_writes_a_replay_file_that_reads_back_as_that_run()
    {
        var (w, first, _) = TwoRuns();
        var board = OpenMine(w);
        var folder = Directory.CreateTempSubdirectory("mirvane-export-").FullName;
        // Has to be set before Export is pressed, so that the file lands in the folder this test
        // deletes.
        board.exportFolder = folder;
        w.Press(OverlayWorld.Find(board.boardItems[1], "Export"));
        var path = board.LastExportPath;
        Assert.NotNull(path);
        try
        {
            Assert.Equal(folder, Path.GetDirectoryName(path));
            Assert.EndsWith(".mirvane-replay", path);
            // The dash after the score keeps a score of 6 from matching a name with 60 in it.
            Assert.Contains("Mirvane-Test-Song-" + first[^1].Score + "-", Path.GetFileName(path));
            Assert.Contains(Path.GetFileName(path), board.toast.Message);
            var back = ReplayFiles.Import(path!);
            // mineRows runs parallel to boardItems, so index 1 is the run whose button was
            // pressed.
            var kept = Replay.FromBytes(w.Game.Progress.GetRunReplay(w.Song.path, board.mineRows[1].Run)!);
            // Both sides are parsed and written out again, so this compares the whole content of
            // the replays.
            Assert.Equal(kept.ToBytes(), back.ToBytes());
            Assert.Equal(Replay.FormatVersion, back.ReadVersion);
            // Nothing but the file is left in the folder: the temporary copy is gone.
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, ".mirvane-*.part"));
        }
        finally { Directory.Delete(folder, true); }
    }
}

/// <summary>Replay files dropped on the window: played back when they fit, told in one line when they do not.</summary>
public sealed class ReplayDropTests
{
    /// <summary>
    /// The landings list stays subscribed after the return, so a later playback adds to it; copy
    /// and clear it first.
    /// </summary>
    static (OverlayWorld w, Replay replay, List<(int, long, int)> landings) RunAtResult()
    {
        var w = new OverlayWorld(seconds: 40f);
        ReplayRecorder recorder;
        using (World.Current.DeferLifecycle())
            recorder = new GameObject("ReplayRecorder").AddComponent<ReplayRecorder>();
        recorder.keepsLastRun = true;
        var landings = new List<(int, long, int)>();
        w.Run.Landed += l => landings.Add((l.TileIndex, (long)Math.Round(l.MusicTime * 1e5), l.Score));
        w.PlayThenMiss(8);
        Assert.True(w.Host.RunUntil(() => w.Result.IsShown, 600));
        w.Host.RunSeconds(0.5);
        // The snapshot is taken after the run has ended, so the recorder must still hold it then.
        return (w, recorder.Snapshot(), landings);
    }

    [Fact]
    public void A_replay_file_dropped_on_the_result_plays_its_run_back()
    {
        var (w, replay, landings) = RunAtResult();
        // A copy is needed because Clear below empties the list that the playback will fill.
        var recorded = landings.ToList();
        landings.Clear();
        var dir = Directory.CreateTempSubdirectory("mirvane-drop-").FullName;
        try
        {
            var path = ReplayFiles.Export(replay, 8, dir, DateTime.Now)!;
            w.Host.DropFiles(path);
            // The drop is handled while the game steps, so the player can only be looked for
            // afterwards.
            w.Host.Step(2);
            var player = GameObject.FindObjectOfType<ReplayPlayer>();
            Assert.NotNull(player);
            Assert.True(w.Host.RunUntil(() => player!.Done, 60 * 60));
            Assert.Null(player!.Refusal);
            Assert.Equal(recorded, landings);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Each row has a name, a function that turns a good replay's bytes into the bad file, and a
    /// piece of the expected message. The damaged one has a single bit flipped near its end. The
    /// one of another song is written out anew, so only its song is wrong. The large one is one
    /// byte over the limit.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles => new()
    {
        { "damaged", b => { var c = (byte[])b.Clone(); c[^4] ^= 0x40; return c; }, "checksum" },
        { "not a replay", _ => "ID3 an mp3 renamed"u8.ToArray(), "not a replay" },
        { "another song", b => { var r = Replay.FromBytes(b); r.SongPath = "gone.mp3"; r.SongName = "Gone"; return r.ToBytes(); }, "'Gone', which is not here" },
        { "too large", _ => new byte[ReplayFiles.MaxFileBytes + 1], "more than a replay can be" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_dropped_replay_file_that_cannot_play_here_is_told_in_one_line_and_plays_nothing(string what, Func<byte[], byte[]> make, string said)
    {
        var (w, replay, _) = RunAtResult();
        var dir = Directory.CreateTempSubdirectory("mirvane-drop-").FullName;
        try
        {
            // The right ending is used for each row, so the refusal comes from what is inside:
            // "not a replay" is saved as "not-a-replay.mirvane-replay".
            var path = Path.Combine(dir, what.Replace(' ', '-') + ".mirvane-replay");
            File.WriteAllBytes(path, make(replay.ToBytes()));
            w.Host.DropFiles(path);
            w.Host.Step(2);
            var drops = GameObject.FindObjectOfType<ReplayDrops>()!;
            Assert.Contains(said, drops.LastRefusal);
            // The message is a fixed lead followed by the reason, so both parts are checked.
            Assert.StartsWith("This replay can't be played: ", drops.LastRefusal);
            Assert.DoesNotContain('\n', drops.LastRefusal!);
            Assert.Null(GameObject.FindObjectOfType<ReplayPlayer>());
            Assert.True(w.Game.Screens.IsOpen<Mirvane.Game.Screens.Shell.MessagePopup>());
            // The popup opens while the result stays shown, so the player is back where they were
            // once it closes.
            Assert.True(w.Result.IsShown);
        }
        finally { Directory.Delete(dir, true); }
    }
}
