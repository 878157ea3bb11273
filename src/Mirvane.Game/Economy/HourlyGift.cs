using Mirvane.Game.Services;

namespace Mirvane.Game.Economy;

/// <summary>
/// The hourly gift of the free-video popup: 5 diamonds, no video, once more than 1800 seconds
/// have passed since the last one ("hourlygift_time"). The time between is real elapsed time
/// (the stored date carries its offset), so a daylight-saving change neither opens it early nor holds it.
/// </summary>
internal static class HourlyGift
{
    public const string Key = "hourlygift_time";
    public const int WaitSeconds = 1800;
    public const int Diamonds = 5;

    /// <summary>Seconds still to wait (0 when it can be claimed); a clock set back before the last claim waits the full time from it.</summary>
    public static int SecondsLeft(GameServices game)
    {
        double since = (game.Settings.LocalNow() - game.Settings.GiftTime(Key)).TotalSeconds;
        if (since > WaitSeconds) return 0;
        // Exactly 1800 s still waits: one more second is shown.
        return Math.Max(1, (int)Math.Ceiling(WaitSeconds - Math.Max(0, since)));
    }

    /// <summary>Pays the gift when it is due, stored together with the time of the claim; false when it is not due.</summary>
    public static bool TryClaim(GameServices game)
    {
        if (SecondsLeft(game) > 0) return false;
        var now = game.Settings.LocalNow();
        game.Wallet.CreditWith(Diamonds, IncomeType.HOURLY_GIFT, () => game.Settings.SetGiftTime(Key, now));
        return true;
    }
}
