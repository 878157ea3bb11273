namespace Mirvane.Game.Content;

internal partial class SongCatalogue
{
    /// <summary>The catalogue or local-song key <paramref name="raw"/> stands for; false (and the trimmed text) when none.</summary>
    public bool TryResolveSongId(string? raw, out string resolved)
        => TryResolveSongId(raw, key => songList.ContainsKey(key) || IsLocalSong(key), out resolved);

    /// <summary>
    /// The key a song id given by a caller stands for: the text itself, with ".mp3" added, the
    /// file name without extension, or the file name of the ".mp3" form, whichever is a key first.
    /// False (and the trimmed text) when none is.
    /// </summary>
    public static bool TryResolveSongId(string? raw, Func<string, bool> isKey, out string resolved)
    {
        resolved = (raw ?? "").Trim();
        if (resolved.Length == 0) return false;
        string trimmed = resolved;
        string withMp3 = trimmed.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase) ? trimmed : trimmed + ".mp3";
        foreach (var candidate in new[] { trimmed, withMp3, SafeFileName(trimmed, withoutExtension: true), SafeFileName(withMp3, withoutExtension: false) })
        {
            if (candidate.Length == 0 || !isKey(candidate)) continue;
            resolved = candidate;
            return true;
        }
        return false;
    }

    static string SafeFileName(string path, bool withoutExtension)
    {
        try { return withoutExtension ? Path.GetFileNameWithoutExtension(path) : Path.GetFileName(path); }
        catch (ArgumentException) { return ""; }
    }
}
