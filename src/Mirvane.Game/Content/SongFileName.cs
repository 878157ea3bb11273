using System.Text;
using Mirvane.Engine;

namespace Mirvane.Game.Content;

/// <summary>
/// Checks that a catalogue song path is a plain MP3 file name, so that a downloaded
/// configuration can never make the game write or delete outside the songs folder, nor over
/// one of the game's own files.
/// </summary>
internal static class SongFileName
{
    public const string Extension = ".mp3";

    /// <summary>The file system's limit for one name, in bytes of UTF-8.</summary>
    public const int MaxBytes = 255;

    /// <summary>The game's own files in the data folder: never a song's name, whatever the song list says.</summary>
    public static readonly IReadOnlyList<string> Reserved = new[]
    {
        Prefs.FileName, Prefs.FileName + "-wal", Prefs.FileName + "-shm", Prefs.FileName + "-journal",
        LogFile.FileName, LogFile.FileName + ".1",
        ContentLocation.SettingsFileName, SongCatalogue.configFileName, SongCatalogue.configFileNameNew,
        SongCatalogue.languageFileName, SongCatalogue.localSongFileName, DataFolder.LockFileName,
        Analytics.FileName, Analytics.FileName + ".1",
    };

    static readonly char[] invalid = Path.GetInvalidFileNameChars().Concat(new[] { '/', '\\', ':' }).Distinct().ToArray();

    public static bool IsSafe(string? path) => Problem(path) == null;

    /// <summary>Why <paramref name="path"/> cannot be a song's file name, or null when it can.</summary>
    public static string? Problem(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "empty";
        if (path != path.Trim()) return "starts or ends with a space";
        if (Path.IsPathRooted(path)) return "an absolute path";
        if (path.Contains("..", StringComparison.Ordinal)) return "holds '..'";
        if (path.IndexOfAny(invalid) >= 0) return "holds a folder separator or a character a file name cannot have";
        if (path.Any(char.IsControl)) return "holds a control character";
        foreach (var name in Reserved)
            if (string.Equals(path, name, StringComparison.OrdinalIgnoreCase)) return "is the name of one of the game's own files";
        if (!path.EndsWith(Extension, StringComparison.OrdinalIgnoreCase) || path.Length == Extension.Length || path.StartsWith('.'))
            return "not an MP3 file name (name.mp3)";
        if (Encoding.UTF8.GetByteCount(path) > MaxBytes) return $"longer than {MaxBytes} bytes";
        return null;
    }
}
