namespace Mirvane.Engine.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the engine log.</summary>
public readonly record struct LogEntry(DateTime Time, LogLevel Level, string Message);

/// <summary>
/// The engine log: info, warning and error lines to the console and, once a file is
/// attached, to a log file in the data folder (both for the whole process), and to the
/// listeners of the current world's app (<see cref="Written"/>), so a test sees its own lines
/// only. Thread-safe; game code calls it from the main thread but decoders and downloads log
/// from workers, whose lines reach the world that started them.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static LogFileWriter? file;

    // Both console writers are made up front: the first warning must not build one during play.
    static Log()
    {
        _ = Console.Out;
        _ = Console.Error;
    }

    /// <summary>Raised for every line written in the current world's app (tests capture the log through it).</summary>
    public static event Action<LogEntry>? Written
    {
        add { if (value != null) World.Current.App.LogWritten += value; }
        remove { if (value != null) World.Current.App.LogWritten -= value; }
    }

    /// <summary>Lowest level echoed to the console.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static bool ConsoleEnabled { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Appends every later line to <paramref name="path"/> (the previous file is closed), renaming
    /// it to "path.1" whenever it grows past <paramref name="maxBytes"/>. A file that cannot be
    /// written is said once on stderr; logging itself never throws.
    /// </summary>
    public static void AttachFile(string path, long maxBytes = LogFile.DefaultMaxBytes)
    {
        lock (gate)
        {
            file?.Dispose();
            file = new LogFileWriter(path, maxBytes);
            file.Open();
        }
    }

    public static void DetachFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    public static void Write(LogLevel level, string message) => Write(World.Ambient?.App, level, message);

    /// <summary>Writes a line for the listeners of <paramref name="app"/> (workers pass the app that started them).</summary>
    internal static void Write(AppState? app, LogLevel level, string message)
    {
        var entry = new LogEntry(DateTime.Now, level, message);
        // The line is written piece by piece from a stack buffer: logging during play allocates nothing.
        Span<char> stamp = stackalloc char[16];
        entry.Time.TryFormat(stamp, out int n, "HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
        stamp[n++] = ' ';
        ReadOnlySpan<char> head = stamp[..n];
        string tag = Tag(level);
        lock (gate)
        {
            if (ConsoleEnabled && level >= ConsoleLevel)
            {
                // A closed or full console must not turn a log line into a crash either.
                try { WriteLine(level == LogLevel.Info ? Console.Out : Console.Error, head, tag, message); }
                catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            }
            file?.WriteLine(head, tag, message);
        }
        app?.RaiseLogWritten(entry);
    }

    static void WriteLine(TextWriter w, ReadOnlySpan<char> head, string tag, string message)
    {
        w.Write(head);
        w.Write(tag);
        w.Write(' ');
        w.WriteLine(message);
    }

    static string Tag(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO ",
        LogLevel.Warning => "WARN ",
        _ => "ERROR",
    };
}
