using Mirvane.Engine;

namespace Mirvane.Game.Screens.Home;

/// <summary>What the song list remembers across scene changes (one per world).</summary>
internal sealed class SongListMemory
{
    /// <summary>The pushed new song the player went to try (UnlockPushSong.songid); empty when none.</summary>
    public string pushSongTried = "";

    /// <summary>The current song before the try, given back once the try is over (a try is no unlock); empty when none.</summary>
    public string songBeforeTry = "";

    public static SongListMemory Of(World world)
    {
        if (world.Services.Find<SongListMemory>() is { } memory) return memory;
        memory = new SongListMemory();
        world.Services.Register(memory);
        return memory;
    }
}
