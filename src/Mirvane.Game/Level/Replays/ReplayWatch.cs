using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Level.Launch;
using Mirvane.Game.Services;

namespace Mirvane.Game.Level.Replays;

/// <summary>Watching a replay from outside its run (a row of the player's own board, a file dropped on the window).</summary>
internal static class ReplayWatch
{
    /// <summary>
    /// Starts playing <paramref name="replay"/> back in a level set up as its run's was; it books
    /// nothing. Null when it starts (or another start runs), else the one line the player is told:
    /// a replay whose song, song version, content or tuning is not here plays nothing.
    /// </summary>
    public static string? Start(GameServices game, Replay replay)
    {
        if (ReplayCheck.Problem(replay, SongOf(game, replay), game.Tuning) is { } problem)
        {
            Log.Warning("[Replay] refused: " + problem);
            return ReplayCheck.Told(problem);
        }
        game.LevelStarts.Launch(LevelRequest.Watching(replay));
        return null;
    }

    static Song? SongOf(GameServices game, Replay replay)
    {
        var catalogue = game.Catalogue;
        if (catalogue.songList.TryGetValue(replay.SongPath, out var song)) return song;
        return catalogue.localSongList.TryGetValue(replay.SongPath, out var own) ? own : null;
    }
}
