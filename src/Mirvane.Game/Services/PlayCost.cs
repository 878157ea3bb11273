namespace Mirvane.Game.Services;

/// <summary>How a play or a continue was paid; reported by name.</summary>
internal enum PlayCost
{
    None = 0,
    Diamonds = 1,
    RewardVideo = 2,
    Live = 3,
    Free = 4,
}
