namespace Mirvane.Game.Services;

/// <summary>Where diamonds came from (the "item_source" of a currency event).</summary>
internal enum IncomeType
{
    IAP = 0,
    PLAY = 1,
    VIDEO = 2,
    VIDEO_X2 = 3,
    ACHIEVEMENT = 4,
    SHARE = 5,
    SHARING = 6,
    DAILY_GIFT = 7,
    NONE = 8,
    HOURLY_GIFT = 9,
    COLLECT_DIAMOND = 10,
    COLLECT_STARS = 11,
}
