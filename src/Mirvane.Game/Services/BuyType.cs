namespace Mirvane.Game.Services;

/// <summary>Kind of thing bought or used.</summary>
internal enum BuyType
{
    BALL = 0,
    SONG = 1,
    CONTINUE = 2,
    LOCAL_SONG = 3,
}
