namespace Mirvane.Game;

/// <summary>Kind of thing bought or used.</summary>
public enum Buy_Type
{
    BALL = 0,
    SONG = 1,
    CONTINUE = 2,
    LOCAL_SONG = 3,
}
