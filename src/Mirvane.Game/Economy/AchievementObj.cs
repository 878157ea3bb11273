using Mirvane.Engine;
using Mirvane.Game.Content;

namespace Mirvane.Game.Economy;

internal enum AchievementStatus
{
    /// <summary>Never evaluated.</summary>
    NONE = 0,
    /// <summary>Reached, the reward not taken yet.</summary>
    UNLOCK = 1,
    /// <summary>The reward taken; final.</summary>
    RECEIVED = 2,
    /// <summary>Evaluated, the target missed.</summary>
    LOCK = 3,
}

internal enum AchievementType
{
    LOGIN_1ST = 1,
    SCORE_100 = 2, SCORE_250 = 3, SCORE_500 = 4, SCORE_1000 = 5,
    STARS_1 = 6, STARS_10 = 7, STARS_ALL = 8,
    UNLOCK_SONG_5 = 9, UNLOCK_SONG_10 = 10, UNLOCK_SONG_ALL = 11,
    PERFECT_10 = 12,
    UNLOCK_BALL_5 = 13, UNLOCK_BALL_10 = 14, UNLOCK_BALL_ALL = 15,
    UNLOCK_THEME_2 = 16, UNLOCK_THEME_ALL = 17,
    RETRY_50 = 18, RETRY_100 = 19,
    REVIVE_20 = 20, REVIVE_50 = 21,
    HIGHEST_SCORE = 22,
    FB_SHARE = 23,
    TWITTER_SHARE = 24,
}

/// <summary>
/// One goal with its diamond reward. Its status is stored under "achie_" + the type's name;
/// <see cref="value"/> 0 means the target is worked out (the catalogue's size, the number of balls
/// or themes) and then kept. Progress is counted from what the progress store holds.
/// </summary>
internal sealed class AchievementObj : IAchievementRecord
{
    public const string PRE_STATUS = "achie_";

    public AchievementType type;
    public Texture2D? icon;
    public int diamonds;
    public AchievementStatus status;
    public int value;
    public int current;

    readonly ProgressStore progress;

    public AchievementObj(ProgressStore progress, AchievementType type, int diamonds, int value)
    {
        this.progress = progress;
        this.type = type;
        this.diamonds = diamonds;
        this.value = value;
    }

    /// <summary>The record that opens the new challenge: an early song-unlock goal whose target is the tuning's Unlock_NewChallenge.</summary>
    public bool isNewChallenge => type is AchievementType.UNLOCK_SONG_5 or AchievementType.UNLOCK_SONG_10 && value == progress.Game.Tuning.Unlock_NewChallenge;

    public bool IsUnlockedOrReceived => status is AchievementStatus.UNLOCK or AchievementStatus.RECEIVED;

    /// <summary>Evaluates the record: a stored RECEIVED stays, and without <paramref name="force"/> so does any evaluated status.</summary>
    public void UpdateStatus(bool force)
    {
        var s = progress.GetAchievementStatus(type.ToString());
        var counted = progress.CountForAchievement(type, value);
        if (counted.Target > 0 && value == 0) value = counted.Target;
        current = counted.Reached && value > 0 ? value : counted.Current;
        if (s == AchievementStatus.RECEIVED || (s != AchievementStatus.NONE && !force))
        {
            SetStatusField(s);
            return;
        }
        var next = counted.Reached ? AchievementStatus.UNLOCK : AchievementStatus.LOCK;
        if (type == AchievementType.LOGIN_1ST && counted.Reached) next = AchievementStatus.RECEIVED;
        // Reached stays reached: a count that went down later does not take back an unclaimed reward.
        if (s == AchievementStatus.UNLOCK && next == AchievementStatus.LOCK) next = AchievementStatus.UNLOCK;
        if (next == AchievementStatus.UNLOCK && isNewChallenge) next = AchievementStatus.RECEIVED;
        SetStatus(next);
    }

    /// <summary>Sets and stores the status; RECEIVED is never changed again.</summary>
    public void SetStatus(AchievementStatus s)
    {
        if (progress.GetAchievementStatus(type.ToString()) == AchievementStatus.RECEIVED) s = AchievementStatus.RECEIVED;
        status = s;
        progress.SetAchievementStatus(type.ToString(), s);
    }

    void SetStatusField(AchievementStatus s) => status = s;
}
