using Mirvane.Engine;
using Mirvane.Game.Economy;

namespace Mirvane.Game.Content;

/// <summary>What the achievements store and count: their statuses ("achie_" + type) and the counts their goals are made of.</summary>
internal sealed partial class ProgressStore
{
    public const string TopPlaceKey = "istop1", FacebookLoginKey = "bonus_fb_login";

    /// <summary>The player has stood first on a global board (the goal of HIGHEST_SCORE).</summary>
    public void SetTopPlace() => Prefs.SetInt(TopPlaceKey, 1);

    public AchievementStatus GetAchievementStatus(string typeName)
    {
        int s = Prefs.GetInt(AchievementObj.PRE_STATUS + typeName, 0);
        return Enum.IsDefined(typeof(AchievementStatus), s) ? (AchievementStatus)s : AchievementStatus.NONE;
    }

    public void SetAchievementStatus(string typeName, AchievementStatus status) => Prefs.SetInt(AchievementObj.PRE_STATUS + typeName, (int)status);

    /// <summary>
    /// Counts the progress of a goal of <paramref name="type"/> toward <paramref name="value"/> (0: the
    /// worked-out target, given back in <see cref="AchievementCount.Target"/>). Counting stops at the
    /// target; a target larger than what can be counted is never reached, and an empty catalogue
    /// (a worked-out target of 0) reaches nothing.
    /// </summary>
    public AchievementCount CountForAchievement(AchievementType type, int value)
    {
        var songs = Game.Catalogue.IsAlive() ? Game.Catalogue.songList.Values : (IEnumerable<Song>)Array.Empty<Song>();
        switch (type)
        {
            case AchievementType.LOGIN_1ST:
                bool login = Prefs.GetInt(FacebookLoginKey, 0) == 1;
                return new AchievementCount(login ? 1 : 0, value, login);
            case AchievementType.SCORE_100 or AchievementType.SCORE_250 or AchievementType.SCORE_500 or AchievementType.SCORE_1000:
            {
                int best = 0;
                foreach (var s in songs)
                {
                    best = Math.Max(best, GetBestScore(s.path));
                    if (best >= value) break;
                }
                return Reach(best, value);
            }
            case AchievementType.STARS_1 or AchievementType.STARS_10 or AchievementType.STARS_ALL:
            {
                int target = value > 0 ? value : songs.Count();
                int n = 0;
                foreach (var s in songs)
                    if (GetBestStars(s.path) >= 3 && ++n >= target) break;
                return Reach(n, target);
            }
            case AchievementType.UNLOCK_SONG_5 or AchievementType.UNLOCK_SONG_10 or AchievementType.UNLOCK_SONG_ALL:
            {
                int target = value > 0 ? value : songs.Count();
                int n = 0;
                foreach (var s in songs)
                    if (GetSongType(s.path, s.type) == SongType.OPEN && ++n >= target) break;
                return Reach(n, target);
            }
            case AchievementType.UNLOCK_BALL_5 or AchievementType.UNLOCK_BALL_10 or AchievementType.UNLOCK_BALL_ALL:
            {
                int balls = ballGradient.Length;
                int target = value > 0 ? value : balls;
                int n = 0;
                for (int id = 0; id < balls; id++)
                    if (IsOpenBall(id) && ++n >= target) break;
                return Reach(n, target);
            }
            case AchievementType.UNLOCK_THEME_2 or AchievementType.UNLOCK_THEME_ALL:
            {
                const int themes = 5;
                int target = value > 0 ? value : themes;
                int n = 0;
                for (int id = 0; id < themes; id++)
                    if (IsOpenTheme(id) && ++n >= target) break;
                return Reach(n, target);
            }
            case AchievementType.PERFECT_10: return Reach(Math.Min(PerfectRecord, value), value);
            case AchievementType.RETRY_50 or AchievementType.RETRY_100: return Reach(Math.Min(RetryCount, value), value);
            case AchievementType.REVIVE_20 or AchievementType.REVIVE_50: return Reach(Math.Min(ReviveCount, value), value);
            case AchievementType.HIGHEST_SCORE: return Reach(Math.Min(Prefs.GetInt(TopPlaceKey, 0), value), value);
            default: return new AchievementCount(0, value, false);
        }
    }

    static AchievementCount Reach(int counted, int target) => new(counted, target, target > 0 && counted >= target);
}

/// <summary>A goal's count: what was counted, the target it was counted toward, and whether it is reached.</summary>
internal readonly record struct AchievementCount(int Current, int Target, bool Reached);
