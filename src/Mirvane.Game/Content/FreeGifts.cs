namespace Mirvane.Game;

/// <summary>State of the free-gift offer.</summary>
public enum FreeGifts
{
    WAIT = 0,
    SHOW = 1,
    CLOSE = 2,
}
