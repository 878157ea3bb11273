namespace Mirvane.Game.Services;

/// <summary>Song events; the member name is the event name.</summary>
internal enum SongStatus
{
    song_fail = 0,
    song_start = 1,
    song_end = 2,
    song_retry = 3,
    song_revival = 4,
    song_result = 5,
}
