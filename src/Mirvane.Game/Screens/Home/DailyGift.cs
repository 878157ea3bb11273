using System.Globalization;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Economy;
using Mirvane.Game.Screens.Shell;

namespace Mirvane.Game.Screens.Home;

/// <summary>
/// The daily gift: five days, the one to claim highlighted with the claim button under it; the
/// days claimed so far marked received; while nothing can be claimed, the time to local
/// midnight (and at midnight the next day is offered without reopening the popup).
/// </summary>
internal sealed class DailyGift : PopupUI
{
    public const string PopupName = "DailyGift";

    /// <summary>The day tiles, index 0..4; each has the children "Received", "Amount" and (day 4) "Image".</summary>
    public GameObject?[] days = Array.Empty<GameObject?>();
    /// <summary>The highlight put round the day to claim.</summary>
    public GameObject? diamonEffect;
    public GameObject? claimBtn;
    /// <summary>Shown in place of the claim button once day 4's ball is shown.</summary>
    public GameObject? closeBtn;
    /// <summary>The picture of the ball day 4 gave (its colour is set at the claim).</summary>
    public Image? ballPreview;
    public Text? countDownText;
    public int[] dayDiamonds = (int[])DailyGiftRules.DefaultDayDiamonds.Clone();

    /// <summary>The day that can be claimed now, −1 for none.</summary>
    public int activedDay { get; private set; } = -1;
    /// <summary>What the last claim paid.</summary>
    public DailyGiftPayout LastPayout { get; private set; } = DailyGiftPayout.Refused;

    int shownSecond = -1;
    DateTime shownDate;

    protected override void OnEnable()
    {
        base.OnEnable();
        Game.Settings.SetCurrentLocation(ScreenLocation.DAILY_GIFT, true);
    }

    protected override void Start() => Refresh();

    /// <summary>The day to claim and the received marks from what is stored.</summary>
    void Refresh()
    {
        activedDay = DailyGiftRules.GetActiveDay(Game.Settings);
        shownDate = Game.Settings.LocalNow().DateTime.Date;
        int last = Game.Settings.GetDailyGiftNumber();
        for (int i = 0; i < days.Length; i++)
        {
            if (days[i] is not { } d) continue;
            bool received = activedDay != 0 && i <= last;
            Child(d, "Received")?.SetActive(received);
            if (Child(d, "Amount")?.GetComponent<Text>() is { } amount && i < dayDiamonds.Length)
                amount.Value = dayDiamonds[i].ToString(CultureInfo.InvariantCulture);
        }
        bool canClaim = activedDay >= 0 && activedDay < days.Length && days[activedDay] != null;
        if (diamonEffect != null)
        {
            diamonEffect.SetActive(canClaim);
            if (canClaim)
            {
                var tile = days[activedDay]!.GetComponent<RectTransform>()!;
                var glow = diamonEffect.GetComponent<RectTransform>()!;
                glow.AnchoredPosition = tile.AnchoredPosition;
                glow.SizeDelta = tile.SizeDelta + new System.Numerics.Vector2(14f, 14f);
            }
        }
        claimBtn?.SetActive(canClaim);
        closeBtn?.SetActive(false);
        countDownText?.GameObject.SetActive(!canClaim);
        shownSecond = -1;
        UpdateCountdown();
    }

    protected override void Update() => UpdateCountdown();

    void UpdateCountdown()
    {
        if (activedDay >= 0 || countDownText == null || IsExiting) return;
        // Midnight passed with the popup open: the next day may be claimed now.
        if (Game.Settings.LocalNow().DateTime.Date != shownDate && claimBtn is { ActiveSelf: false } && closeBtn is not { ActiveSelf: true })
        {
            Refresh();
            if (activedDay >= 0) return;
        }
        int left = DailyGiftRules.SecondsToMidnight(Game.Settings);
        if (left == shownSecond) return;
        shownSecond = left;
        countDownText.Value = CountdownText(left);
    }

    /// <summary>"hh : mm : ss" of the seconds to midnight.</summary>
    public static string CountdownText(int seconds)
        => string.Format(CultureInfo.InvariantCulture, "{0:00} : {1:00} : {2:00}", seconds / 3600, seconds % 3600 / 60, seconds % 60);

    /// <summary>The claim button: the day's reward through the wallet, the day and the time stored with it.</summary>
    public void Claim()
    {
        diamonEffect?.SetActive(false);
        if (activedDay < 0 || IsExiting) return;
        int day = activedDay;
        activedDay = -1;
        LastPayout = DailyGiftRules.Claim(Game, day, dayDiamonds);
        if (!LastPayout.Paid)
        {
            Refresh();
            return;
        }
        if (day < days.Length && days[day] is { } tile) Child(tile, "Received")?.SetActive(true);
        Game.Analytics.ButtonClick(Services.GameEvent.DailyReward_1 + day);
        if (day == DailyGiftRules.Days - 1)
        {
            if (LastPayout.Ball >= 0 && days[day] is { } last)
            {
                Child(last, "Image")?.SetActive(false);
                if (ballPreview != null)
                {
                    var gradients = Game.Progress.ballGradient;
                    ballPreview.Color = LastPayout.Ball < gradients.Length ? gradients[LastPayout.Ball].Evaluate(0.5f).WithAlpha(1f) : Color.White;
                    ballPreview.GameObject.SetActive(true);
                }
                diamonEffect?.SetActive(true);
            }
            Game.Sounds.PlayGameButton();
            claimBtn?.SetActive(false);
            closeBtn?.SetActive(true);
            return;
        }
        Close();
    }

    static GameObject? Child(GameObject parent, string name) => parent.Transform.Find(name)?.GameObject;
}
