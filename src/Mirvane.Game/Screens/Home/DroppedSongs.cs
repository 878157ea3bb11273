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
        // Replay files are watched, not imported (ReplayDrops takes them).
        var files = dropped.Where(p => !Mirvane.Game.Level.Replays.ReplayFiles.IsReplayFile(p)).ToList();
        if (files.Count == 0) return;
        Log.Info($"[DroppedSongs] {files.Count} path(s) dropped: {string.Join(", ", files)}");
        songs!.ShowDroppedFiles(files);
    }
}
