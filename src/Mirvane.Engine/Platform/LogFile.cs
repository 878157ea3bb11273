using System.Text;

namespace Mirvane.Engine.Platform;

/// <summary>
/// The log file of a run: "mirvane.log" in the data folder. A file over the size limit is
/// renamed "mirvane.log.1" (replacing the older one), at attach and while the run goes on.
/// </summary>
public static class LogFile
{
    public const string FileName = "mirvane.log";
    public const long DefaultMaxBytes = 5 * 1024 * 1024;

    static string? path;

    /// <summary>The attached file, or null.</summary>
    public static string? CurrentPath => path;

    /// <summary>Sends every later log line to "mirvane.log" in <paramref name="dataFolder"/>; returns its path.</summary>
    public static string Attach(string dataFolder, long limitBytes = DefaultMaxBytes)
    {
        path = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        Log.AttachFile(path, limitBytes);
        return path;
    }

    public static void Detach()
    {
        path = null;
        Log.DetachFile();
    }
}

/// <summary>
/// Appends log lines to one file and rotates it ("name.1") past its size limit. It never
/// throws: a full disk, a vanished folder or a file it may not write is said once on
/// <paramref name="problems"/> (stderr), lines then go to the console only, and writing is
/// tried again after a second. Not thread-safe: <see cref="Log"/> calls it under its lock.
/// </summary>
internal sealed class LogFileWriter(string path, long maxBytes, TextWriter? problems = null) : IDisposable
{
    const long RetryMilliseconds = 1000;

    readonly long maxBytes = Math.Max(1024, maxBytes);
    readonly TextWriter problems = problems ?? Console.Error;
    StreamWriter? writer;
    long size;
    bool failing;
    long retryAt = long.MinValue;

    public string Path { get; } = path;

    /// <summary>Opens the file now (rotating an old one over the limit); false when it cannot be written.</summary>
    public bool Open() => writer != null || TryOpen();

    public void WriteLine(ReadOnlySpan<char> head, string tag, string message)
    {
        if (writer == null && (Environment.TickCount64 < retryAt || !TryOpen())) return;
        try
        {
            var w = writer!;
            w.Write(head);
            w.Write(tag);
            w.Write(' ');
            w.WriteLine(message);
            w.Flush();
            size += head.Length + tag.Length + 2 + Encoding.UTF8.GetByteCount(message);
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Fail("cannot write", e);
            return;
        }
        if (size > maxBytes) Rotate();
    }

    bool TryOpen()
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
            var info = new FileInfo(Path);
            if (info.Exists && info.Length > maxBytes) File.Move(Path, Path + ".1", overwrite: true);
            var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            size = stream.CanSeek ? stream.Length : 0;
            writer = new StreamWriter(stream, new UTF8Encoding(false));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Fail("cannot open", e);
            return false;
        }
    }

    void Rotate()
    {
        Close();
        try { File.Move(Path, Path + ".1", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail("cannot rotate", e);
            return;
        }
        TryOpen();
    }

    void Fail(string what, Exception e)
    {
        Close();
        retryAt = Environment.TickCount64 + RetryMilliseconds;
        if (failing) return;
        failing = true;
        // One line per streak of failures, and never an exception out of logging.
        try { problems.WriteLine($"[Log] {what} {Path}: {e.Message}; log lines go to the console only until it works again"); }
        catch (Exception) { }
    }

    void Close()
    {
        var w = writer;
        writer = null;
        if (w == null) return;
        // Disposing flushes what is buffered, which fails again on a full disk.
        try { w.Dispose(); }
        catch (Exception) { try { w.BaseStream.Dispose(); } catch (Exception) { } }
    }

    public void Dispose() => Close();
}
