using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Services;

namespace Mirvane.Game.Economy;

/// <summary>
/// The five-day gift: which day may be claimed now, and the claim. Days are counted on the
/// local calendar from the stored date of the last claim ("dailygift_date") and the day last
/// claimed ("dailygift_number"); a missed day starts again at day 0, and a clock set back
/// before the last claim offers nothing until it has passed again.
/// </summary>
internal static class DailyGiftRules
{
    public const int Days = 5;
    /// <summary>The last day's reward when every ball is owned already.</summary>
    public const int AllBallsOwnedDiamonds = 150;
    /// <summary>Diamonds of days 0..3 (the last day is a ball).</summary>
    public static readonly int[] DefaultDayDiamonds = { 10, 15, 20, 30 };

    /// <summary>The day (0..4) that can be claimed now, or −1 for none.</summary>
    public static int GetActiveDay(AppSettings settings)
    {
        var now = settings.LocalNow();
        var last = settings.DailyGiftDate();
        if (last > now) return -1;
        // Whole calendar days from the last claim's midnight to now, on the wall clock (a 23- or 25-hour day is one day).
        int n = (int)Math.Floor((now.DateTime - last.DateTime.Date).TotalDays);
        // Below 0 only when the wall clock went back an hour (a daylight-saving change) after a claim the same night.
        if (n <= 0) return -1;
        if (n == 1)
        {
            int next = Math.Max(settings.GetDailyGiftNumber() + 1, 0);
            if (next < Days) return next;
        }
        settings.SetDailyGift(-2, now.AddDays(-1));
        return 0;
    }

    /// <summary>Seconds to the next local midnight (what the countdown shows while nothing can be claimed).</summary>
    public static int SecondsToMidnight(AppSettings settings)
    {
        var wall = settings.LocalNow().DateTime;
        return (23 - wall.Hour) * 3600 + (59 - wall.Minute) * 60 + (59 - wall.Second);
    }

    /// <summary>
    /// Claims <paramref name="day"/>: its diamonds (days 0..3) or a random ball not owned yet
    /// (day 4; 150 diamonds when all are owned), stored in one transaction with the day and the
    /// present time. Refused (nothing paid) for a day out of range, or when a claim is stored for
    /// today already or for a later date (a clock set back): one day never pays twice.
    /// </summary>
    public static DailyGiftPayout Claim(GameServices game, int day, IReadOnlyList<int> dayDiamonds)
    {
        var settings = game.Settings;
        if (day < 0 || day >= Days) return DailyGiftPayout.Refused;
        var now = settings.LocalNow();
        if (settings.GetDailyGiftNumber() >= 0 && settings.DailyGiftDate().DateTime.Date >= now.DateTime.Date)
        {
            Log.Warning($"[DailyGift] day {day} refused: a gift is stored for {settings.GetDailyGiftDate()} already");
            return DailyGiftPayout.Refused;
        }
        int diamonds = 0, ball = -1;
        if (day < Days - 1) diamonds = day < dayDiamonds.Count ? Math.Max(0, dayDiamonds[day]) : 0;
        else
        {
            var locked = new List<int>();
            for (int id = 1; id < game.Progress.ballGradient.Length; id++)
                if (!game.Progress.IsOpenBall(id)) locked.Add(id);
            if (locked.Count > 0) ball = locked[Rng.Range(0, locked.Count)];
            else diamonds = AllBallsOwnedDiamonds;
        }
        game.Wallet.CreditWith(diamonds, IncomeType.DAILY_GIFT, () =>
        {
            if (ball >= 0) game.Progress.SetOpenBall(ball, false);
            settings.SetDailyGift(day, now);
        });
        if (ball >= 0)
        {
            game.Progress.CheckAchievement("UNLOCK_BALL_5");
            game.Progress.CheckAchievement("UNLOCK_BALL_10");
            game.Progress.CheckAchievement("UNLOCK_BALL_ALL");
        }
        return new DailyGiftPayout(true, day, diamonds, ball);
    }
}

/// <summary>What a claim paid: <paramref name="Diamonds"/>, or the <paramref name="Ball"/> id (−1 for none).</summary>
internal readonly record struct DailyGiftPayout(bool Paid, int Day, int Diamonds, int Ball)
{
    public static readonly DailyGiftPayout Refused = new(false, -1, 0, -1);
}
