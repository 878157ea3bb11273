using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Level;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Services;

namespace Mirvane.Game.Economy;

/// <summary>
/// The achievement records and their checks: the progress store names the goals a change may
/// have met, and each one evaluated as newly reached pops its reward popup (or, for the
/// new-challenge goal, the challenge). A level being played is never covered: the popups wait
/// until the run is over, paused, or another screen is shown. Rewards are taken through the wallet,
/// stored together with the RECEIVED status.
/// </summary>
internal sealed class Achievements : GameService
{
    /// <summary>The goals of the game, in list order: type, reward, target (0: worked out).</summary>
    public static readonly (AchievementType Type, int Diamonds, int Value)[] DefaultRecords =
    {
        (AchievementType.SCORE_100, 10, 100), (AchievementType.SCORE_250, 20, 250), (AchievementType.SCORE_500, 30, 500), (AchievementType.SCORE_1000, 50, 1000),
        (AchievementType.STARS_1, 10, 1), (AchievementType.STARS_10, 40, 10), (AchievementType.STARS_ALL, 100, 0),
        (AchievementType.UNLOCK_SONG_5, 0, 5), (AchievementType.UNLOCK_SONG_10, 30, 10), (AchievementType.UNLOCK_SONG_ALL, 100, 0),
        (AchievementType.PERFECT_10, 20, 10),
        (AchievementType.UNLOCK_BALL_5, 20, 5), (AchievementType.UNLOCK_BALL_10, 40, 10), (AchievementType.UNLOCK_BALL_ALL, 100, 0),
        (AchievementType.UNLOCK_THEME_2, 20, 2), (AchievementType.UNLOCK_THEME_ALL, 60, 0),
        (AchievementType.RETRY_50, 20, 50), (AchievementType.RETRY_100, 40, 100),
        (AchievementType.REVIVE_20, 20, 20), (AchievementType.REVIVE_50, 40, 50),
        (AchievementType.HIGHEST_SCORE, 50, 1),
    };

    /// <summary>Fill an empty record list with <see cref="DefaultRecords"/> (a component setting; tests of other screens leave it off).</summary>
    public bool defaultRecords = true;

    /// <summary>The records (the progress store's list, typed).</summary>
    public IReadOnlyList<AchievementObj> List => records;

    readonly List<AchievementObj> records = new();
    readonly Queue<AchievementObj> waiting = new();
    bool challengeWaiting;
    Action<string>? onCheck;
    bool isOwn;

    protected override void Awake()
    {
        isOwn = this.StaysAsRootsOwn(static g => g.Achievements);
        if (!isOwn) return;
        var progress = Game.Progress;
        if (defaultRecords && progress.achievementList.Count == 0)
            foreach (var (type, diamonds, value) in DefaultRecords) progress.achievementList.Add(new AchievementObj(progress, type, diamonds, value));
        foreach (var r in progress.achievementList)
            if (r is AchievementObj a) records.Add(a);
        onCheck = type => { if (Enum.TryParse<AchievementType>(type, out var t)) CheckTypes(t); };
        progress.AchievementCheck += onCheck;
    }

    protected override void Start()
    {
        if (isOwn) Game.Progress.UpdateAchievement();
    }

    protected override void OnDestroy()
    {
        if (onCheck != null) Game.Progress.AchievementCheck -= onCheck;
    }

    /// <summary>The first record of <paramref name="type"/>, or null.</summary>
    public AchievementObj? GetByType(AchievementType type)
    {
        foreach (var r in records)
            if (r.type == type) return r;
        return null;
    }

    /// <summary>True while a reward waits to be taken (the home screen's badge).</summary>
    public bool AnyClaimable
    {
        get
        {
            foreach (var r in records)
                if (r.status == AchievementStatus.UNLOCK && !r.isNewChallenge) return true;
            return false;
        }
    }

    /// <summary>Evaluates again the LOCK records of <paramref name="types"/> (last first); each newly reached one pops its popup.</summary>
    public void CheckTypes(params AchievementType[] types)
    {
        for (int i = types.Length - 1; i >= 0; i--)
        {
            if (GetByType(types[i]) is not { status: AchievementStatus.LOCK } record) continue;
            record.UpdateStatus(true);
            if (record.status == AchievementStatus.UNLOCK) waiting.Enqueue(record);
            else if (record.isNewChallenge && record.status == AchievementStatus.RECEIVED) challengeWaiting = true;
        }
        ShowWaiting();
    }

    /// <summary>Takes the reward of an UNLOCK record: the diamonds and the RECEIVED status stored together. False for any other status.</summary>
    public bool Claim(AchievementObj record)
    {
        if (record.status != AchievementStatus.UNLOCK || Game.Progress.GetAchievementStatus(record.type.ToString()) != AchievementStatus.UNLOCK) return false;
        int reward = record.isNewChallenge ? 0 : Math.Max(0, record.diamonds);
        Game.Wallet.CreditWith(reward, IncomeType.ACHIEVEMENT, () => record.SetStatus(AchievementStatus.RECEIVED));
        return true;
    }

    protected override void Update()
    {
        if (isOwn && (waiting.Count > 0 || challengeWaiting)) ShowWaiting();
    }

    /// <summary>True while a level runs unpaused: nothing is shown over it.</summary>
    bool LevelRunning()
    {
        var run = Game.CurrentRun?.Controller;
        return run.IsAlive() && run!.State != RunState.DIE && !Game.Pause.IsPaused;
    }

    void ShowWaiting()
    {
        if (LevelRunning() || Game.Screens.Host == null) return;
        if (Game.Screens.IsOpen<AchievementPopUp>()) return;
        while (waiting.Count > 0)
        {
            var next = waiting.Dequeue();
            if (next.status != AchievementStatus.UNLOCK) continue;
            Game.Screens.Open<AchievementPopUp>()?.SetObj(next);
            return;
        }
        if (challengeWaiting && !Game.Screens.IsOpen<Challenge>())
        {
            challengeWaiting = false;
            Game.Screens.Open<Challenge>();
        }
    }
}
