using System.Globalization;
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Economy;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens.Home;

/// <summary>
/// The achievements tab: one row per goal with its reward, its progress (count and bar) and a
/// claim button while the reward waits; a taken reward shows a check. Rows are filled again each
/// time the tab is shown and after a claim. The Back key returns to the home tab.
/// </summary>
internal sealed class AchievementList : Behaviour, IBackKeyTarget
{
    public GameServices Game { get; set; } = null!;
    public HomeScreen? home;
    /// <summary>Makes the row of record <c>i</c> (the view's builder).</summary>
    public Func<int, AchievementRow>? rowTemplate;
    public RectTransform? container;
    public readonly List<AchievementRow> items = new();

    public const float RowStep = 103f, RowWidth = 500f, RowHeight = 94f, ColumnGap = 16f;

    /// <summary>Rows side by side: 1 in a portrait window, 2 in a wide one.</summary>
    public int Columns { get; private set; } = 1;

    /// <summary>Lays the rows out in <paramref name="columns"/> columns, row after row (the scroll keeps its offset).</summary>
    public void SetColumns(int columns)
    {
        Columns = Math.Max(1, columns);
        for (int i = 0; i < items.Count; i++) Place(items[i].GetComponent<RectTransform>()!, i);
        SizeContainer(Math.Min(items.Count, Game?.Achievements.List.Count ?? items.Count));
    }

    /// <summary>Where row <paramref name="index"/> goes in the scrolled content (anchored to its top-left).</summary>
    public void Place(RectTransform row, int index)
    {
        int column = index % Columns, line = index / Columns;
        row.AnchoredPosition = new Vector2(RowWidth / 2f + column * (RowWidth + ColumnGap), -RowHeight / 2f - RowStep * line - 6f);
    }

    void SizeContainer(int count)
    {
        if (container == null) return;
        int lines = (count + Columns - 1) / Columns;
        container.SizeDelta = new Vector2(Columns * RowWidth + (Columns - 1) * ColumnGap, RowStep * lines + 40f);
    }

    protected override void OnEnable()
    {
        if (Game == null) return;
        Refresh();
    }

    /// <summary>Counts every goal again (a goal met without a check, by a change elsewhere, becomes claimable here) and fills the rows.</summary>
    public void Refresh()
    {
        var list = Game.Achievements.List;
        foreach (var record in list) record.UpdateStatus(record.status is AchievementStatus.LOCK or AchievementStatus.NONE);
        while (items.Count < list.Count && rowTemplate != null) items.Add(rowTemplate(items.Count));
        for (int i = 0; i < items.Count; i++)
        {
            items[i].GameObject.SetActive(i < list.Count);
            if (i < list.Count) items[i].SetValues(list[i]);
        }
        SizeContainer(list.Count);
    }

    public void Claim(AchievementRow row)
    {
        if (row.obj is not { } record) return;
        Game.Sounds.PlayGameButton();
        if (Game.Achievements.Claim(record)) row.SetValues(record);
    }

    /// <summary>The open new challenge's row: its popup, with Play.</summary>
    public void OpenChallenge()
    {
        Game.Sounds.PlayGameButton();
        if (!Game.Screens.IsOpen<Shell.Challenge>()) Game.Screens.Open<Shell.Challenge>();
    }

    /// <summary>A share quest's button: its page opens; coming back to the game completes it.</summary>
    public void Share(AchievementRow row)
    {
        if (row.obj is not { } record) return;
        Game.Sounds.PlayGameButton();
        Game.Achievements.Share(record.type);
    }

    public void OnBackKey() => home?.ShowHome();
}

/// <summary>One goal's row (its parts are set by the builder). A share quest's row counts down to its next day.</summary>
internal sealed class AchievementRow : Behaviour
{
    public GameServices? Game { get; set; }
    public Text? titleText, diamondText, subText, progressText;
    public GameObject? diamondGroup, claimButton, receivedMark, progressBar, shareButton, challengeButton;
    public Image? progressIcon;
    public AchievementObj? obj { get; private set; }
    int shownLeft = -1;

    protected override void Update()
    {
        if (obj is { } record && ShareQuest.IsShare(record.type)) ShowShare(record.type);
    }

    /// <summary>Offered: "Daily quest" and the share button; else the time to the next day, "HH : MM : SS".</summary>
    void ShowShare(AchievementType type)
    {
        if (Game == null) return;
        int left = ShareQuest.SecondsLeft(Game, type);
        bool offered = left == 0;
        if (subText != null)
        {
            subText.GameObject.SetActive(true);
            // The text is made again only when the second shown changes.
            if (left != shownLeft || offered)
            {
                var text = offered ? Localization.Get("DAILY_QUEST") : ShareQuest.Countdown(left);
                if (subText.Value != text) subText.Value = text;
                shownLeft = left;
            }
        }
        if (shareButton != null && shareButton.ActiveSelf != offered) shareButton.SetActive(offered);
    }

    public void SetValues(AchievementObj record)
    {
        obj = record;
        shownLeft = -1;
        if (titleText != null) titleText.Value = Localization.Get(record.type.ToString());
        bool challenge = record.isNewChallenge;
        subText?.GameObject.SetActive(challenge);
        if (challenge && subText != null) subText.Value = Localization.Get("NEW_CHALLENGE");
        diamondGroup?.SetActive(!challenge);
        if (diamondText != null) diamondText.Value = record.diamonds.ToString(CultureInfo.InvariantCulture);
        bool counted = record.status is AchievementStatus.UNLOCK or AchievementStatus.LOCK && record.value > 0;
        // A new challenge's caption takes the bar's place; both at once would overlap.
        progressBar?.SetActive(counted && !challenge);
        if (counted)
        {
            if (progressText != null) progressText.Value = record.current.ToString(CultureInfo.InvariantCulture) + "/" + record.value.ToString(CultureInfo.InvariantCulture);
            if (progressIcon != null) progressIcon.FillAmount = Math.Clamp(record.current / (float)record.value, 0f, 1f);
        }
        claimButton?.SetActive(record.status == AchievementStatus.UNLOCK && !challenge);
        // The opened challenge is played from its row (its check would hide the Play).
        bool challengeOpen = challenge && record.IsUnlockedOrReceived;
        receivedMark?.SetActive(record.status == AchievementStatus.RECEIVED && !challengeOpen);
        challengeButton?.SetActive(challengeOpen);
        shareButton?.SetActive(false);
        if (ShareQuest.IsShare(record.type)) ShowShare(record.type);
    }
}
