namespace Mirvane.Engine;

/// <summary>
/// The log file of a run: "mirvane.log" in the data folder. A file over the size limit is
/// renamed "mirvane.log.1" (replacing the older one), at attach and while the run goes on.
/// </summary>
public static class LogFile
{
    public const string FileName = "mirvane.log";
    public const long DefaultMaxBytes = 5 * 1024 * 1024;

    static readonly object gate = new();
    static string? path;
    static long maxBytes = DefaultMaxBytes;
    static long approxSize;
    static bool hooked;

    /// <summary>The attached file, or null.</summary>
    public static string? CurrentPath => path;

    /// <summary>Sends every later log line to "mirvane.log" in <paramref name="dataFolder"/>; returns its path.</summary>
    public static string Attach(string dataFolder, long limitBytes = DefaultMaxBytes)
    {
        lock (gate)
        {
            path = Path.Combine(Path.GetFullPath(dataFolder), FileName);
            maxBytes = Math.Max(1024, limitBytes);
            Log.DetachFile();
            RotateIfLarge();
            Log.AttachFile(path);
            if (!hooked)
            {
                Log.ProcessWritten += OnWritten;
                hooked = true;
            }
            return path;
        }
    }

    public static void Detach()
    {
        lock (gate)
        {
            if (hooked) Log.ProcessWritten -= OnWritten;
            hooked = false;
            path = null;
            Log.DetachFile();
        }
    }

    static void OnWritten(LogEntry e)
    {
        // Timestamp, level and newline add about 20 bytes; UTF-8 may add more, which the file size check corrects.
        if (Interlocked.Add(ref approxSize, e.Message.Length + 20) < maxBytes) return;
        lock (gate)
        {
            if (path == null || Interlocked.Read(ref approxSize) < maxBytes) return;
            Log.DetachFile();
            RotateIfLarge();
            Log.AttachFile(path);
        }
    }

    static void RotateIfLarge()
    {
        try
        {
            var info = new FileInfo(path!);
            long size = info.Exists ? info.Length : 0;
            if (size > maxBytes)
            {
                File.Move(path!, path + ".1", overwrite: true);
                size = 0;
            }
            Interlocked.Exchange(ref approxSize, size);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"[Log] cannot rotate {path}: {e.Message}");
            Interlocked.Exchange(ref approxSize, 0);
        }
    }
}
