using Mirvane.Engine;
using Mirvane.Game.Screens.Level;

namespace Mirvane.Game.Level.Replays;

/// <summary>
/// Replays as single files the player can keep and pass on: saved into the Documents folder
/// (else the data folder) under a name any file system takes, written whole and read back before
/// it counts as saved; read from a path with a size limit, any damage told in one line.
/// </summary>
internal static class ReplayFiles
{
    /// <summary>A file larger than this is no replay (a day of play packs to far less).</summary>
    public const long MaxFileBytes = 16 << 20;

    /// <summary>The desktop's Documents folder when it is there, else <paramref name="dataFolder"/>.</summary>
    public static string Folder(string dataFolder)
    {
        string? documents = null;
        try { documents = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments); }
        catch (PlatformNotSupportedException) { }
        return ResultShare.Folder(documents, dataFolder);
    }

    /// <summary>Where a saved replay is, as the player is told: "Documents/name" in the Documents folder, else the path with the home folder as "~".</summary>
    public static string Where(string path)
    {
        string? documents = null;
        try { documents = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments); }
        catch (PlatformNotSupportedException) { }
        return ResultShare.Where(path, documents, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
    }

    /// <summary>Whether <paramref name="path"/> names a replay file (by its extension).</summary>
    public static bool IsReplayFile(string path) => path.EndsWith(Replay.Extension, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Saves <paramref name="replay"/> of a run that scored <paramref name="score"/> into
    /// <paramref name="folder"/> under a free name, through a temporary file, then reads it back.
    /// Returns the path, or null when it could not be saved (logged with why).
    /// </summary>
    public static string? Export(Replay replay, int score, string folder, DateTime when)
    {
        var path = ResultShare.FreePath(folder, ResultShare.FileName(replay.SongName, score, when, Replay.Extension));
        try
        {
            var bytes = replay.ToBytes();
            AtomicFile.Write(path, bytes);
            // Only a file that reads back as this replay counts as saved.
            var back = File.ReadAllBytes(path);
            if (!back.AsSpan().SequenceEqual(bytes)) throw new IOException("the file on disk is not what was written");
            Replay.FromBytes(back);
            Log.Info($"[Replay] saved to {path} ({bytes.Length} bytes)");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or ReplayFormatException)
        {
            Log.Warning($"[Replay] the replay could not be saved to {path}: {(AtomicFile.IsDiskFull(e) ? "the disk is full" : e.Message)}");
            try { if (File.Exists(path) && new FileInfo(path).Length == 0) File.Delete(path); }
            catch (IOException) { }
            return null;
        }
    }

    /// <summary>Reads the replay file at <paramref name="path"/>; a missing, oversized or damaged file is a <see cref="ReplayFormatException"/> saying which.</summary>
    public static Replay Import(string path)
    {
        FileInfo info;
        try { info = new FileInfo(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"'{path}' is not a path that can be read");
        }
        if (!info.Exists) throw new ReplayFormatException($"there is no file {info.Name}");
        if (info.Length > MaxFileBytes) throw new ReplayFormatException($"{info.Name} is {info.Length / (1 << 20)} MB, more than a replay can be");
        return Replay.Load(info.FullName);
    }
}
