namespace Mirvane.Game.Content;

/// <summary>State of a song's MP3 being prepared for play (see <see cref="SongFile"/>).</summary>
internal enum DownloadStatus
{
    NONE = 0,
    NEED_UPDATE = 1,
    ERROR = 2,
    READY = 3,
}
