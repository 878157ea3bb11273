/*
 * Plays a run to its result screen, opens the leaderboard with the rank button and checks what it
 * shows before and after a local sign-in. AtResult and OpenFromResult do the shared steps in that
 * order, and the board is then driven by pressing named buttons. Short runs of the host after a
 * press let the screens settle before they are read.
 */
using Mirvane.Engine;
using Mirvane.Game.Social;
using Mirvane.Game.Tests.Screens.Level;
using Xunit;

namespace Mirvane.Game.Tests.Social;

/// <summary>The leaderboard opened from the result's rank button, driven through the pointer.</summary>
public sealed class BoardTests
{
    /// <summary>
    /// Ends the run with a miss after the given score, then waits for the result. The extra half
    /// second lets the screen settle before a button is pressed.
    /// </summary>
    static OverlayWorld AtResult(int score = 9)
    {
        var w = new OverlayWorld(seconds: 40f);
        w.PlayThenMiss(score);
        w.WaitForRunEnd();
        Assert.True(w.Host.RunUntil(() => w.Result.IsShown, 600));
        w.Host.RunSeconds(0.5);
        return w;
    }

    /// <summary>
    /// Needs the result screen to be showing. A board that did not open stops the test here with a
    /// clear message instead of a null reference later.
    /// </summary>
    static BoardManager OpenFromResult(OverlayWorld w)
    {
        w.Press(OverlayWorld.Find(w.Result, "Rank"));
        w.Host.RunSeconds(0.4);
        return w.Game.Screens.Find<BoardManager>() ?? throw new InvalidOperationException("the board did not open");
    }

    [Fact]
    public void From_the_result_without_a_profile_the_board_shows_the_sign_in_with_both_tabs_hidden()
    {
        var w = AtResult();
        var board = OpenFromResult(w);
        Assert.True(board.facebookLogin.ActiveInHierarchy);
        Assert.False(board.tabs.ActiveInHierarchy);
        Assert.Empty(board.shown);
        Assert.Equal("Test Song", board.titleText.Value);
        // The social button only logs; the profile stays out.
        w.Press(OverlayWorld.Find(board, "Facebook"));
        Assert.False(w.Game.User.IsSignedIn);
        Assert.True(board.facebookLogin.ActiveInHierarchy);
    }

    [Fact]
    public void Without_a_score_server_signing_in_locally_shows_only_the_players_own_runs()
    {
        var w = AtResult(9);
        var board = OpenFromResult(w);
        w.Press(OverlayWorld.Find(board, "LocalLogin"));
        w.Host.RunSeconds(0.2);
        Assert.True(w.Game.User.IsSignedIn);
        Assert.False(board.facebookLogin.ActiveInHierarchy);
        Assert.True(board.tabs.ActiveInHierarchy);
        // No friends' or global scores without a server: only "Mine" is offered, and it is the one shown.
        Assert.False(board.tabMarkers[BoardTab.Friends].GameObject.ActiveInHierarchy);
        Assert.False(board.tabMarkers[BoardTab.Global].GameObject.ActiveInHierarchy);
        Assert.Equal(BoardTab.Mine, board.activeTab);
        Assert.False(board.friendCodeRow.ActiveInHierarchy);
        // "Mine" is already the active tab, so pressing it must leave the list as it is, with one
        // row and not a second copy.
        w.Press(OverlayWorld.Find(board, "MINE"));
        w.Host.RunSeconds(0.2);
        // Read from the run itself, so the row is compared with the points really scored and not
        // with the number given to AtResult.
        int score = w.Run.Score.Points;
        var row = Assert.Single(board.shown);
        Assert.Equal((score, 1L), (row.Score, row.Place));
        Assert.True(board.boardItemMe.GameObject.ActiveInHierarchy);
        // Places 1–3 wear a badge colour, not the plain chip.
        Assert.Equal(BoardItem.PlaceColors[0], board.boardItems[0].rankBg.Color);
    }
}
