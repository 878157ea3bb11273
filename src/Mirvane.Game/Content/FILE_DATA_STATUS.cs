namespace Mirvane.Game;

/// <summary>State of the MP3 currently being prepared for play.</summary>
public enum FILE_DATA_STATUS
{
    NONE = 0,
    NEED_UPDATE = 1,
    ERROR = 2,
    READY = 3,
}
