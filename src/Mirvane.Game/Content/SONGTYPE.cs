namespace Mirvane.Game;

/// <summary>A song's unlock state; stored and exchanged as the member name ("LOCK", ...).</summary>
public enum SONGTYPE
{
    VIDEO = 0,
    OPEN = 1,
    LOCK = 2,
    PUSH = 3,
    HIDE = 4,
}
