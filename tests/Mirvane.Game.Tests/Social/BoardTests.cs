using Mirvane.Engine;
using Mirvane.Game.Social;
using Mirvane.Game.Tests.Screens.Level;
using Xunit;

namespace Mirvane.Game.Tests.Social;

/// <summary>The leaderboard opened from the result's rank button, driven through the pointer.</summary>
public sealed class BoardTests
{
    static OverlayWorld AtResult(int score = 9)
    {
        var w = new OverlayWorld(seconds: 40f);
        w.PlayThenMiss(score);
        w.WaitForRunEnd();
        Assert.True(w.Host.RunUntil(() => w.Result.IsShown, 600));
        w.Host.RunSeconds(0.5);
        return w;
    }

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

    [Theory]
    // tab pressed, rows expected (name is the player's for the profile lists)
    [InlineData("FRIENDS")]
    [InlineData("MINE")]
    public void Signing_in_locally_on_the_panel_shows_the_lists_with_the_player_placed(string tab)
    {
        var w = AtResult(9);
        var board = OpenFromResult(w);
        w.Press(OverlayWorld.Find(board, "LocalLogin"));
        w.Host.RunSeconds(0.2);
        Assert.True(w.Game.User.IsSignedIn);
        Assert.False(board.facebookLogin.ActiveInHierarchy);
        Assert.True(board.tabs.ActiveInHierarchy);
        w.Press(OverlayWorld.Find(board, tab));
        w.Host.RunSeconds(0.2);
        int score = w.Run.Score.Points;
        var row = Assert.Single(board.shown);
        Assert.Equal((score, 1L), (row.Score, row.Place));
        if (tab == "FRIENDS") Assert.Equal(w.Game.User.user!.name, row.Name);
        Assert.True(board.boardItemMe.GameObject.ActiveInHierarchy);
        // Places 1–3 wear a badge colour, not the plain chip.
        Assert.Equal(BoardItem.PlaceColors[0], board.boardItems[0].rankBg.Color);
    }

    [Fact]
    public void Opening_twice_for_one_board_keeps_the_lists_and_another_board_clears_them()
    {
        var w = AtResult();
        Assert.True(w.Game.User.CreateLocalProfile("Ayu"));
        var board = OpenFromResult(w);
        var friends = w.Game.User.Boards.FriendList;
        Assert.NotNull(friends);
        w.Press(OverlayWorld.Find(board, "GLOBAL"));
        var global = w.Game.User.Boards.GlobalList;
        Assert.NotNull(global);
        Assert.True(board.loading.ActiveInHierarchy); // no global source: it stays loading
        w.Press(OverlayWorld.Find(board, "Close"));
        w.Host.RunSeconds(0.6);
        Assert.Null(w.Game.Screens.Find<BoardManager>());

        board = OpenFromResult(w);
        Assert.Same(friends, w.Game.User.Boards.FriendList);
        Assert.Same(global, w.Game.User.Boards.GlobalList);

        board.SetupBoard("Total", 5);
        Assert.Equal("Total", w.Game.User.Boards.BoardId);
        Assert.Null(w.Game.User.Boards.GlobalList);
        Assert.NotSame(friends, w.Game.User.Boards.FriendList);
    }
}
