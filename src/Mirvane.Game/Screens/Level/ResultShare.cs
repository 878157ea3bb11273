using System.Globalization;
using System.Text;

namespace Mirvane.Game.Screens.Level;

/// <summary>Where the result's picture is saved and under what name.</summary>
internal static class ResultShare
{
    /// <summary>The user's Pictures folder when it exists, else the data folder.</summary>
    public static string Folder(string? pictures, string dataFolder)
        => !string.IsNullOrEmpty(pictures) && Directory.Exists(pictures) ? pictures : dataFolder;

    /// <summary>The desktop's Pictures folder, or null when the platform names none.</summary>
    public static string? PicturesFolder()
    {
        try
        {
            var path = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            return string.IsNullOrEmpty(path) ? null : path;
        }
        catch (PlatformNotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// Where a saved picture is, as the player is told: "Pictures/name.png" in the Pictures
    /// folder (its own name), else the whole path, with the home folder as "~".
    /// </summary>
    public static string Where(string path, string? pictures, string? home)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? "";
        var file = Path.GetFileName(path);
        if (!string.IsNullOrEmpty(pictures) && string.Equals(folder, Path.GetFullPath(pictures).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
            return Path.GetFileName(folder) + "/" + file;
        var full = Path.GetFullPath(path);
        if (!string.IsNullOrEmpty(home))
        {
            var h = Path.GetFullPath(home).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            if (full.StartsWith(h, StringComparison.Ordinal)) return "~/" + full[h.Length..];
        }
        return full;
    }

    /// <summary>"Mirvane-Neon-Tidewater-120-20261230-031500.png": the song, the score and the time, in letters any file system takes.</summary>
    public static string FileName(string songTitle, int score, DateTime when, string extension = ".png")
        => "Mirvane-" + Slug(songTitle) + "-" + score.ToString(CultureInfo.InvariantCulture) + "-"
           + when.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + extension;

    /// <summary>A path in <paramref name="folder"/> for <paramref name="fileName"/> that names no file there yet ("-2", "-3" … added).</summary>
    public static string FreePath(string folder, string fileName)
    {
        var path = Path.Combine(folder, fileName);
        var stem = Path.GetFileNameWithoutExtension(fileName);
        var ext = Path.GetExtension(fileName);
        for (int n = 2; File.Exists(path) && n < 1000; n++) path = Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ext);
        return path;
    }

    static string Slug(string title)
    {
        var sb = new StringBuilder();
        foreach (char c in title)
        {
            if (char.IsAsciiLetterOrDigit(c)) sb.Append(c);
            else if (sb.Length > 0 && sb[^1] != '-') sb.Append('-');
            if (sb.Length >= 40) break;
        }
        var slug = sb.ToString().Trim('-');
        return slug.Length > 0 ? slug : "song";
    }
}
