/*
 * Checks which launch request a button on the result sends. Each test hands the world a
 * RecordingLevelStarts, plays to the result through ToResult, presses one button and compares the
 * single request recorded.
 */
using Mirvane.Game.Content;
using Mirvane.Game.Level.Launch;
using Mirvane.Game.Tests.Screens.Home;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Level;

/// <summary>The result's ways on: Replay starts over in the level that is loaded, the offered next song is a launch of its own.</summary>
public sealed class ResultLaunchTests
{
    /// <summary>
    /// Makes diamond pickups so rare that a run of 3 points should collect none.
    /// </summary>
    const string NoDiamonds = """{"DiamondsRate":10000}""";

    static void ToResult(OverlayWorld w)
    {
        w.PlayThenMiss(3);
        w.WaitForRunEnd();
        // A continue is offered only in some setups; where it is, it must be declined before the
        // result opens.
        if (w.Offer.IsShown) w.Press(OverlayWorld.Find(w.Offer, "Cancel"));
        Assert.True(w.Result.IsShown);
    }

    [Fact]
    public void Play_on_the_offered_next_song_asks_for_that_song_as_the_next_song()
    {
        var next = new Song("next.mp3", "Next", 120f, 0.5f, 0, "OPEN", 1);
        var starts = new RecordingLevelStarts();
        var w = new OverlayWorld(tuning: NoDiamonds, levelStarts: starts, beforeLoad: g => g.Catalogue.songList[next.path] = next);
        ToResult(w);
        Assert.True(w.Result.unlockSongPlay.ActiveSelf);
        w.Press(w.Result.unlockSongPlay);
        // Assert.Single also fails if the press sent no request or sent two.
        Assert.Equal(LevelRequest.NextSong("next.mp3"), Assert.Single(starts.Requests));
    }

    [Fact]
    public void Replay_asks_for_the_song_of_the_run_again_in_its_theme()
    {
        var starts = new RecordingLevelStarts();
        var w = new OverlayWorld(tuning: NoDiamonds, theme: 4, levelStarts: starts);
        ToResult(w);
        w.Press(OverlayWorld.Find(w.Result, "Replay"));
        var request = Assert.Single(starts.Requests);
        // The cast gives both tuples the same nullable theme type, so they can be compared whole.
        Assert.Equal((LaunchKind.Replay, "test.mp3", (int?)4), (request.Kind, request.Song, request.Theme));
        Assert.False(w.Result.IsShown);
    }
}
