using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens.Shell;

/// <summary>
/// The rate prompt. "RateLater" moves 0 → 1 (later) → 2 (later again: never asked again), or to
/// 99 (rated, or never ask again).
/// </summary>
internal sealed class RateUs : PopupUI
{
    public const string LaterKey = AppSettings.RateLaterKey, PlayCountKey = ProgressStore.PlayCountKey;
    public const int NeverAgain = AppSettings.NeverRateAgain;
    public const string PopupName = "RateUs";

    protected override void Start() => Game.Settings.SetCurrentLocation(ScreenLocation.RATE_US, true);

    /// <summary>The store page, the prompt never again, then closed.</summary>
    public void Rate()
    {
        if (IsExiting) return;
        Game.Settings.RateUs();
        Close();
    }

    public void RateLater()
    {
        if (IsExiting) return;
        Game.Settings.AddRateLater();
        Close();
    }

    public void DontAsk()
    {
        if (IsExiting) return;
        Game.Settings.SetNeverRate();
        Close();
    }

    /// <summary>
    /// Opens the prompt when enough levels were started and an open song's best score is high
    /// enough: above <c>ScoreToRate</c> the first time, above it + 100 after one "later".
    /// </summary>
    public static bool CheckAndOpenRate(GameServices game)
    {
        if (!ShouldAsk(game)) return false;
        game.Screens.Open<RateUs>();
        return true;
    }

    public static bool ShouldAsk(GameServices game)
    {
        int later = game.Settings.RateLaterCount;
        int plays = game.Progress.PlayCount;
        if (plays < game.Tuning.PlayCountToRate) return false;
        if (later is not (0 or 1)) return false;
        int threshold = game.Tuning.ScoreToRate + (later == 1 ? 100 : 0);
        foreach (var song in game.Catalogue.songList.Values)
        {
            if (game.Progress.GetSongType(song.path, song.type) != SongType.OPEN) continue;
            if (game.Progress.GetBestScore(song.path) > threshold) return true;
        }
        return false;
    }
}
