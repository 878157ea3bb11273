using System.Globalization;
using Mirvane.Engine;
using Mirvane.Engine.Platform;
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
/// stored together with the RECEIVED status. The two daily share quests pay when the game comes
/// back from the background after their page was opened (<see cref="Share"/>).
/// </summary>
internal sealed class Achievements : GameService
{
    /// <summary>The goals of the game, in list order: type, reward, target (0: worked out).</summary>
    public static readonly (AchievementType Type, int Diamonds, int Value)[] DefaultRecords =
    {
        // The daily quests first: they come back every day.
        (AchievementType.TWITTER_SHARE, 10, 0), (AchievementType.FB_SHARE, 10, 0),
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
    // Shares whose page was opened, and whether the game has been left since.
    readonly HashSet<AchievementType> sharesOpened = new();
    bool leftAfterShare;

    /// <summary>A share quest was completed and paid.</summary>
    public event Action<AchievementType>? ShareCompleted;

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

    /// <summary>True while a share quest of the list is offered.</summary>
    public bool AnyShareOffered
    {
        get
        {
            foreach (var r in records)
                if (ShareQuest.IsShare(r.type) && ShareQuest.IsAvailable(Game, r.type)) return true;
            return false;
        }
    }

    /// <summary>A reward to claim or a share quest waits on the tab (the home screen's badge).</summary>
    public bool AnyRewardWaiting => AnyClaimable || AnyShareOffered;

    /// <summary>True between a share's page opening and the return that completes it.</summary>
    public bool IsShareOpened(AchievementType type) => sharesOpened.Contains(type);

    /// <summary>
    /// Opens the page of an offered share quest and reports it; the quest is paid when the game
    /// comes back from the background. False, with nothing waiting, when it is not offered or no
    /// browser opened the page (the player is told, with the address).
    /// </summary>
    public bool Share(AchievementType type)
    {
        if (!ShareQuest.IsShare(type) || GetByType(type) == null || !ShareQuest.IsAvailable(Game, type)) return false;
        Game.Analytics.ButtonClick(type == AchievementType.TWITTER_SHARE ? GameEvent.Twitter_Share : GameEvent.Facebook_Share);
        var url = ShareQuest.PageUrl(Game, type);
        if (!Browser.Open(url))
        {
            Game.Screens.ShowMessage(string.Format(CultureInfo.InvariantCulture, Localization.Get("BROWSER_FAILED"), url));
            return false;
        }
        sharesOpened.Add(type);
        leftAfterShare = false;
        return true;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!isOwn || sharesOpened.Count == 0) return;
        if (paused)
        {
            leftAfterShare = true;
            return;
        }
        // Back from the page: each share opened is done once (a later return pays nothing more).
        if (!leftAfterShare) return;
        leftAfterShare = false;
        var done = sharesOpened.ToArray();
        sharesOpened.Clear();
        foreach (var type in done) CompleteShare(type);
    }

    /// <summary>The reward and the share's time, stored together; nothing when the quest is no longer offered.</summary>
    void CompleteShare(AchievementType type)
    {
        if (GetByType(type) is not { } record || !ShareQuest.IsAvailable(Game, type)) return;
        var now = Game.Settings.LocalNow();
        Game.Wallet.CreditWith(Math.Max(0, record.diamonds), IncomeType.NONE, () => Game.Settings.SetGiftTime(ShareQuest.Key(type), now));
        Log.Info($"[Achievements] {type} done: +{record.diamonds} diamonds");
        ShareCompleted?.Invoke(type);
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
