namespace Mirvane.Game.Content;

/// <summary>State of the free-gift offer.</summary>
internal enum FreeGifts
{
    WAIT = 0,
    SHOW = 1,
    CLOSE = 2,
}
