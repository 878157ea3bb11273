namespace Mirvane.Game.Content;

/// <summary>A song's unlock state; stored and exchanged as the member name ("LOCK", ...).</summary>
internal enum SongType
{
    VIDEO = 0,
    OPEN = 1,
    LOCK = 2,
    PUSH = 3,
    HIDE = 4,
}
