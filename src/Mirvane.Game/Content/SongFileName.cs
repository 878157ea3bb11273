namespace Mirvane.Game.Content;

/// <summary>
/// Checks that a catalogue song path is a plain file name, so that a downloaded
/// configuration can never make the game write or delete outside the data folder.
/// </summary>
internal static class SongFileName
{
    static readonly char[] invalid = Path.GetInvalidFileNameChars().Concat(new[] { '/', '\\', ':' }).Distinct().ToArray();

    public static bool IsSafe(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        if (path != path.Trim()) return false;
        if (Path.IsPathRooted(path)) return false;
        if (path.Contains("..", StringComparison.Ordinal)) return false;
        if (path.IndexOfAny(invalid) >= 0) return false;
        return !path.Any(char.IsControl);
    }
}
