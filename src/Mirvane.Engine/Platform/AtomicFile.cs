namespace Mirvane.Engine.Platform;

/// <summary>Whole-file writes that a reader never sees half done.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/>, flushes
    /// it to disk, checks that the file holds every byte, and moves it into place. The temporary
    /// name is short and does not grow with the target's (".mirvane-XXXXXXXX.part"), so any name the
    /// file system takes (up to 255 bytes) can be written. Throws the IOException of a failed or
    /// short write; the old file is then untouched and no temporary file is left behind.
    /// <paramref name="create"/> opens the temporary file (a stand-in for a failing disk in tests).
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Func<string, Stream>? create = null)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        string temp = Path.Combine(dir, ".mirvane-" + Guid.NewGuid().ToString("N")[..8] + ".part");
        try
        {
            using (var stream = create?.Invoke(temp) ?? new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(bytes);
                if (stream is FileStream file) file.Flush(true);
                else stream.Flush();
            }
            // A full disk can end in a short or empty file without an error on the way: trust the size only.
            long written = new FileInfo(temp).Length;
            if (written != bytes.Length) throw new IOException($"only {written} of {bytes.Length} bytes reached the disk", DiskFullCode);
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (IOException) { /* the write's own error is the one to report */ }
        }
    }

    // ENOSPC as .NET reports it on Linux and macOS; a short write is taken for the same.
    const int DiskFullCode = 28;

    /// <summary>
    /// Whether a failed write ran out of disk space (ENOSPC or EDQUOT on Unix, ERROR_DISK_FULL or
    /// ERROR_HANDLE_DISK_FULL on Windows, or a write that fell short), so the player can be told
    /// so plainly instead of the system's text with a temporary file's name.
    /// </summary>
    public static bool IsDiskFull(Exception e) => e is IOException && (e.HResult & 0xFFFF) switch
    {
        DiskFullCode => true,
        122 when !OperatingSystem.IsWindows() => true, // EDQUOT on Linux
        69 when OperatingSystem.IsMacOS() => true,     // EDQUOT on macOS
        0x27 or 0x70 when OperatingSystem.IsWindows() => true,
        _ => false,
    };
}
