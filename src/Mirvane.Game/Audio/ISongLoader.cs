namespace Mirvane.Game.Audio;

/// <summary>What a level start needs of the music player: load a song's file and say when it is ready, or why not.</summary>
internal interface ISongLoader
{
    /// <summary>Starts loading <paramref name="file"/>; <paramref name="fresh"/> drops a clip kept of an older copy of it first.</summary>
    void LoadSong(string file, bool fresh);

    bool IsSongReady { get; }

    /// <summary>Why the load failed (the file cannot be read or decoded), or null.</summary>
    string? SongLoadError { get; }

    /// <summary>The load is taken: the player's song length follows the new clip.</summary>
    void TakeLoadedSong();
}
