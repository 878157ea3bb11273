namespace Mirvane.Game.Content;

/// <summary>State of the MP3 currently being prepared for play.</summary>
internal enum DownloadStatus
{
    NONE = 0,
    NEED_UPDATE = 1,
    ERROR = 2,
    READY = 3,
}
