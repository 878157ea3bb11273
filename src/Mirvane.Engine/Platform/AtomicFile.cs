namespace Mirvane.Engine.Platform;

/// <summary>Whole-file writes that a reader never sees half done.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/>, flushes
    /// it to disk and moves it into place. The temporary name is short and does not grow with the
    /// target's (".mirvane-XXXXXXXX.part"), so any name the file system takes (up to 255 bytes)
    /// can be written. Throws the IOException of a failed write; the old file is then untouched.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        string temp = Path.Combine(dir, ".mirvane-" + Guid.NewGuid().ToString("N")[..8] + ".part");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(bytes);
                stream.Flush(true);
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (IOException) { /* the write's own error is the one to report */ }
        }
    }
}
