using Mirvane.Game.Content;

namespace Mirvane.Game.Screens.Level;

/// <summary>The song the result screen offers next.</summary>
internal static class NextSongChooser
{
    /// <summary>
    /// The first song (in the list's order) that can be had now: a video song, or a locked one
    /// whose price the balance covers (the current song included). Failing that, the song other
    /// than the current one with the fewest best stars (the first wins a tie), whatever its type.
    /// Null for an empty list or one that holds only the current song.
    /// </summary>
    public static Song? Choose(IEnumerable<Song> songs, string currentPath, int balance, Func<Song, SongType> typeOf, Func<string, int> bestStars)
    {
        foreach (var song in songs)
        {
            var type = typeOf(song);
            if (type == SongType.VIDEO || (type == SongType.LOCK && song.diamonds <= balance)) return song;
        }
        Song? fewest = null;
        int least = 4;
        foreach (var song in songs)
        {
            if (song.path == currentPath) continue;
            int stars = bestStars(song.path);
            if (stars < least)
            {
                least = stars;
                fewest = song;
            }
        }
        return fewest;
    }
}
