namespace Mirvane.Game;

/// <summary>How a play or a continue was paid; reported by name.</summary>
public enum SONG_PLAY_COST
{
    None = 0,
    Diamonds = 1,
    RewardVideo = 2,
    Live = 3,
    Free = 4,
}
