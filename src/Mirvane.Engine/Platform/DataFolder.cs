namespace Mirvane.Engine.Platform;

/// <summary>
/// The checks an executable makes on its data folder before anything is written there: that
/// it is (or can be made) a folder, and that no other instance of the game uses it.
/// </summary>
public static class DataFolder
{
    /// <summary>File whose lock marks the folder as in use by one running instance.</summary>
    public const string LockFileName = "mirvane.lock";

    /// <summary>
    /// Makes the folder when it is missing. Null when <paramref name="path"/> can be the data
    /// folder (also a read-only one: preferences then stay in memory); else one line saying why
    /// not, for the user.
    /// </summary>
    public static string? Prepare(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "no folder was given (the path is empty)";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return e.Message; }
        if (File.Exists(full) || (Path.Exists(full) && !Directory.Exists(full))) return "it is a file, not a folder";
        if (Directory.Exists(full)) return LockProblem(full);
        try
        {
            Directory.CreateDirectory(full);
            return null;
        }
        catch (PathTooLongException) { return "the name is too long for the file system"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"it cannot be created ({Reason(e)})";
        }
    }

    // The lock must be a file: a folder in its place made the start report the data folder as "cannot be written".
    static string? LockProblem(string folder)
        => Directory.Exists(Path.Combine(folder, LockFileName)) ? $"{LockFileName} in it is a folder, not a file (remove it)" : null;

    static string Reason(Exception e) => e.Message.Replace(Environment.NewLine, " ", StringComparison.Ordinal);

    /// <summary>
    /// Takes the folder's lock for as long as this process runs (the system drops it when the
    /// process ends, however it ends). Null when another process holds it. A folder where the
    /// lock file cannot be made (read-only) is not locked: nothing can be written there anyway.
    /// </summary>
    public static IDisposable? TryLock(string folder, out bool readOnly)
    {
        readOnly = false;
        string path = Path.Combine(Path.GetFullPath(folder), LockFileName);
        try
        {
            // On Unix FileShare.None is an exclusive advisory lock (flock), held per open file.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(path) && Held(path))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            readOnly = true;
            return new NoLock();
        }
    }

    static bool Held(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return false; }
    }

    sealed class NoLock : IDisposable
    {
        public void Dispose() { }
    }
}
