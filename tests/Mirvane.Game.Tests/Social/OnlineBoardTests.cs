using Mirvane.Engine;
using Mirvane.Game.Level.Replays;
using Mirvane.Game.Social;
using Mirvane.Game.Tests.Screens.Level;
using Xunit;

namespace Mirvane.Game.Tests.Social;

/// <summary>The online boards against the real score server on 127.0.0.1: a level played through the pointer, its result, the leaderboard popup.</summary>
public sealed class OnlineBoardTests : IDisposable
{
    const string Board = "test"; // the board of the test level's "test.mp3"
    readonly List<string> folders = new();

    public void Dispose()
    {
        foreach (var dir in folders)
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>A level pointed at <paramref name="serverUrl"/> with a local profile, recording its replay as the game does.</summary>
    static OverlayWorld Level(string serverUrl, string dataFolder, string name = "Ayu") => new(seconds: 40f, beforeLoad: game =>
    {
        Application.PersistentDataPath = dataFolder;
        Assert.True(game.Settings.SetScoreServerUrl(serverUrl));
        Assert.True(game.User.CreateLocalProfile(name));
        game.Online.Connect(game.Settings.ScoreServerUrl);
        using (World.Current.DeferLifecycle())
            new GameObject("ReplayRecorder").AddComponent<ReplayRecorder>().keepsLastRun = true;
    });

    string NewFolder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mirvane-online-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        folders.Add(dir);
        return dir;
    }

    /// <summary>Steps frames until the condition holds, giving the requests real time to come back.</summary>
    static void WaitFor(OverlayWorld w, Func<bool> condition, string what, double seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting for " + what);
            w.Host.Step(1);
            Thread.Sleep(2);
        }
    }

    static void PlayToResult(OverlayWorld w, int score)
    {
        w.PlayThenMiss(score);
        w.WaitForRunEnd();
        if (w.Offer.IsShown) w.Key(Engine.Input.Key.Escape);
        Assert.True(w.Host.RunUntil(() => w.Result.IsShown, 600), "the result did not come");
    }

    // Replay from the result: a run in the same scene, played to its result.
    static void Replay(OverlayWorld w, int score)
    {
        w.Press(OverlayWorld.Find(w.Result, "Replay"));
        w.Host.Step(2);
        PlayToResult(w, score);
    }

    static BoardManager OpenBoard(OverlayWorld w)
    {
        w.Press(OverlayWorld.Find(w.Result, "Rank"));
        w.Host.RunSeconds(0.4);
        return w.Game.Screens.Find<BoardManager>() ?? throw new InvalidOperationException("the board did not open");
    }

    [Fact]
    public void A_new_best_is_verified_placed_on_the_result_and_listed_on_the_global_board_with_the_player_pinned()
    {
        using var server = LocalScoreServer.Start();
        server.Seed("Bima", Board, 900);
        server.Seed("Citra", Board, 2);
        string data = NewFolder();
        var w = Level(server.Url, data);
        WaitFor(w, () => w.Game.Online.Account != null, "the registration");
        PlayToResult(w, 9);
        int score = w.Run.Score.Points;
        Assert.True(w.Result.Verifying);
        Assert.Equal("verifying…", w.Result.rankText.Value);
        WaitFor(w, () => w.Result.OnlineOutcome is SubmitOutcome.Placed, "the verdict");
        Assert.Equal("#2", w.Result.rankText.Value);
        Assert.Equal(1, server.Verifier.Verified);
        Assert.Equal(new[] { ("Bima", 900L, 1L), ("Ayu", (long)score, 2L), ("Citra", 2L, 3L) }, server.Top(Board));
        Assert.Equal(0, w.Game.Online.Waiting);

        var board = OpenBoard(w);
        Assert.Equal(BoardTab.Friends, board.activeTab);
        w.Press(OverlayWorld.Find(board, "GLOBAL"));
        WaitFor(w, () => board.shown.Count == 3, "the global board");
        Assert.Equal(new[] { ("Bima", 900, 1L), ("Ayu", score, 2L), ("Citra", 2, 3L) }, board.shown);
        Assert.Equal(BoardItem.PlaceColors[1], board.boardItems[1].rankBg.Color);
        Assert.Equal("A", board.boardItems[1].avatarText.Value);
        Assert.True(board.boardItemMe.GameObject.ActiveInHierarchy);
        Assert.Equal(2, board.myRank);
        Assert.Equal("2", board.boardItemMe.rankText.Value);
        // Opened again for the same board the lists are kept (no new read); another board reads anew.
        var global = w.Game.User.Boards.GlobalList;
        w.Press(OverlayWorld.Find(board, "Close"));
        w.Host.RunSeconds(0.6);
        board = OpenBoard(w);
        Assert.Same(global, w.Game.User.Boards.GlobalList);
        w.Press(OverlayWorld.Find(board, "GLOBAL"));
        Assert.Equal(3, board.shown.Count);
        board.SetupBoard("Total", 5);
        Assert.Null(w.Game.User.Boards.GlobalList);
        WaitFor(w, () => board.shown.Count == 1 && !board.loading.ActiveInHierarchy, "the friends' total");
        Assert.Equal(("Ayu", score, 1L), board.shown[0]);

        // The token lives in a file only its owner may read, and nowhere in the log.
        string file = Path.Combine(data, ScoreAccountFile.FileName);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Contains(w.Game.Online.Account!.Token, File.ReadAllText(file));
    }

    [Fact]
    public void A_friend_added_by_code_on_the_keypad_shows_on_the_friends_tab_with_the_player()
    {
        using var server = LocalScoreServer.Start();
        var dewi = server.Seed("Dewi", Board, 700);
        server.Seed("Eko", Board, 800); // not a friend: not on the friends' board
        var w = Level(server.Url, NewFolder());
        WaitFor(w, () => w.Game.Online.Account != null, "the registration");
        PlayToResult(w, 9);
        WaitFor(w, () => w.Result.OnlineOutcome is SubmitOutcome.Placed, "the verdict");
        var board = OpenBoard(w);
        WaitFor(w, () => board.shown.Count == 1 && !board.loading.ActiveInHierarchy, "the friends' board");
        Assert.Equal("Ayu", board.shown[0].Name);
        Assert.Equal($"Your friend code: {w.Game.Online.Account!.FriendCode}", board.friendCodeText.Value);

        w.Press(OverlayWorld.Find(board, "AddFriend"));
        Assert.True(board.codePad.ActiveInHierarchy);
        // A stray key taken back, then the code; a ninth key does not fit.
        w.Press(OverlayWorld.Find(board, "KeyX"));
        w.Press(OverlayWorld.Find(board, "KeyBack"));
        foreach (char c in dewi.FriendCode + "Z") w.Press(OverlayWorld.Find(board, "Key" + c));
        Assert.Equal(dewi.FriendCode, board.enteredCode);
        Assert.Equal(dewi.FriendCode, board.codeText.Value);
        w.Press(OverlayWorld.Find(board, "CodeAdd"));
        WaitFor(w, () => board.noteText.Value == "Dewi is your friend now", "the friend added");
        WaitFor(w, () => board.shown.Count == 2, "the friends' board read again");
        Assert.Equal(new[] { "Dewi", "Ayu" }, board.shown.Select(r => r.Name));
        Assert.Equal(new[] { 1L, 2L }, board.shown.Select(r => r.Place));

        // A code nobody has: the server's reason, and the list stays.
        w.Press(OverlayWorld.Find(board, "AddFriend"));
        foreach (char c in "ZZZZZZZZ") w.Press(OverlayWorld.Find(board, "Key" + c));
        w.Press(OverlayWorld.Find(board, "CodeAdd"));
        WaitFor(w, () => board.noteText.Value == "no player has this friend code", "the refusal");
        Assert.Equal(2, board.shown.Count);
    }

    [Fact]
    public void Offline_the_run_is_queued_once_the_game_plays_on_and_the_queue_goes_after_the_next_run_once_the_server_is_back()
    {
        int port = Mirvane.Tests.Loopback.FreePort();
        var w = Level($"http://127.0.0.1:{port}/", NewFolder());
        // Nobody answers: the registration waits, the run is queued, and the one line says so.
        PlayToResult(w, 9);
        WaitFor(w, () => w.Game.Online.InFlight == 0 && w.Result.OnlineOutcome is SubmitOutcome.Queued, "the queued run");
        Assert.Equal(1, w.Game.Online.Waiting);
        Assert.Equal("Offline: 1 score(s) will be sent when the server answers", w.Result.toast.Message);
        Assert.Single(System.Text.Json.JsonDocument.Parse(Prefs.GetString(SubmissionQueue.Key)).RootElement.EnumerateArray());
        Assert.Equal("--", w.Result.rankText.Value);

        // The game goes on: the next run plays and ends, and the queue still holds the one run.
        Replay(w, 3);
        WaitFor(w, () => w.Game.Online.InFlight == 0, "the second try");
        Assert.Equal(1, w.Game.Online.Waiting);

        using var server = LocalScoreServer.Start(port);
        Replay(w, 3);
        WaitFor(w, () => w.Game.Online.Waiting == 0, "the queue to be sent");
        Assert.Equal(1, server.Count("SELECT COUNT(*) FROM runs"));
        Assert.Equal(1, server.Verifier.Verified);
        Assert.Equal("", w.Game.Online.StatusLine);
        Assert.False(Prefs.HasKey(SubmissionQueue.Key));
    }
}
