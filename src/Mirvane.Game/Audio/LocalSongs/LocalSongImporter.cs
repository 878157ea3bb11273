using Mirvane.Game.Audio.Tempo;
using Mirvane.Game.Content;

namespace Mirvane.Game.Audio.LocalSongs;

/// <summary>What checking a file for import found: its beat grid, or why it cannot be a song.</summary>
internal sealed record ImportCheck(string Path, TempoEstimate Estimate, string? Refusal, bool FromCache)
{
    public bool Accepted => Refusal == null;
}

/// <summary>
/// Turns a player's MP3 file into a local song: the file must decode (else it is refused with the
/// reason and nothing is added), its tempo and first beat are found in the music (or taken from
/// the cache), and the record points at the file where it lies — nothing is copied.
/// </summary>
internal sealed class LocalSongImporter
{
    public TempoCache Cache { get; }

    public LocalSongImporter(string dataFolder) => Cache = new TempoCache(dataFolder);

    /// <summary>Decodes and analyses <paramref name="path"/> (any thread; a few hundred ms for a song).</summary>
    public ImportCheck Check(string path, Action<float>? progress = null, CancellationToken cancel = default)
    {
        if (!File.Exists(path)) return new ImportCheck(path, default, "the file is not there", false);
        if (!FolderListing.IsMp3(path)) return new ImportCheck(path, default, "not an MP3 file", false);
        if (Cache.TryGet(path, out var cached))
        {
            progress?.Invoke(1f);
            return new ImportCheck(path, cached, null, true);
        }
        try
        {
            var estimate = SongTempo.AnalyzeFile(path, progress, cancel);
            Cache.Store(path, estimate);
            return new ImportCheck(path, estimate, null, false);
        }
        catch (AudioDecodeException e)
        {
            return new ImportCheck(path, default, e.Message, false);
        }
    }

    /// <summary>The local song record of an accepted file (OPEN, free, named by its file name).</summary>
    public static Song MakeRecord(ImportCheck check)
    {
        var e = check.Estimate;
        return new Song(check.Path, Util.FileNameToTitle(Path.GetFileName(check.Path)), (float)e.Tempo, (float)e.FirstBeat, 0, nameof(SongType.OPEN), 0);
    }

    /// <summary>The MP3 files a dropped or named path stands for: the file itself, or a folder's MP3 files (not its sub-folders), by name.</summary>
    public static List<string> Expand(string path)
    {
        try
        {
            var full = System.IO.Path.GetFullPath(path);
            if (Directory.Exists(full))
                return Directory.GetFiles(full).Where(FolderListing.IsMp3).Order(StringComparer.OrdinalIgnoreCase).ToList();
            return [full];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return [path];
        }
    }
}
