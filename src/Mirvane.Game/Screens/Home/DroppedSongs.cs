using Mirvane.Engine;

namespace Mirvane.Game.Screens.Home;

/// <summary>MP3 files (or folders) dropped on the window while the home screen shows: the song browser lists them for import.</summary>
internal sealed class DroppedSongs : Behaviour
{
    public SongList? songs;

    protected override void Update()
    {
        var dropped = Input.DroppedFiles;
        if (dropped.Count == 0 || !songs.IsAlive()) return;
        Log.Info($"[DroppedSongs] {dropped.Count} path(s) dropped: {string.Join(", ", dropped)}");
        songs!.ShowDroppedFiles(dropped);
    }
}
