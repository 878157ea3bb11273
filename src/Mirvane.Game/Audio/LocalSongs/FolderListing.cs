using Mirvane.Game.Content;

namespace Mirvane.Game.Audio.LocalSongs;

/// <summary>A row of the song browser: a folder to open or an MP3 file to import (FileSelectorItem).</summary>
internal sealed record BrowserRow(string Title, string Path, BrowserRowKind Kind);

/// <summary>ITEM_TYPE of the browser's rows.</summary>
internal enum BrowserRowKind { FILE = 0, FOLDER = 1 }

/// <summary>
/// What the song browser lists in a folder: the sub-folders that can be read, then the MP3 files
/// not imported yet, each group sorted by name (a desktop file system lists in no useful
/// order). At the file-system root only the phone storage folders are offered.
/// </summary>
internal static class FolderListing
{
    /// <summary>The rows of <paramref name="folder"/>; throws what the file system throws when it cannot be listed.</summary>
    public static List<BrowserRow> List(string folder, Func<string, bool> isImported, Action<string>? onRootFolder = null)
    {
        var rows = new List<BrowserRow>();
        bool atRoot = folder is "/" or "\\";
        foreach (var dir in Directory.GetDirectories(folder).Order(NameOrder.Instance))
        {
            if (!Util.CanReadDirectory(dir)) continue;
            var name = Path.GetFileName(dir.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar));
            if (atRoot)
            {
                if (name.ToLowerInvariant() is not ("sdcard" or "storage")) continue;
                onRootFolder?.Invoke(dir);
            }
            rows.Add(new BrowserRow(Util.FileNameToTitle(name), dir, BrowserRowKind.FOLDER));
        }
        foreach (var file in Directory.GetFiles(folder).Order(NameOrder.Instance))
        {
            if (!IsMp3(file) || isImported(file)) continue;
            rows.Add(new BrowserRow(Util.FileNameToTitle(Path.GetFileName(file)), file, BrowserRowKind.FILE));
        }
        return rows;
    }

    public static bool IsMp3(string path) => path.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase);

    /// <summary>By name, letters before case (a, B, c), then ordinal for a stable tie-break.</summary>
    sealed class NameOrder : IComparer<string>
    {
        public static readonly NameOrder Instance = new();

        public int Compare(string? a, string? b)
        {
            int c = string.Compare(a, b, StringComparison.OrdinalIgnoreCase);
            return c != 0 ? c : string.CompareOrdinal(a, b);
        }
    }
}
