/*
 * Gives the tests a throwaway folder and a recorder of log entries, both of which last until they
 * are disposed.
 */
namespace Mirvane.Engine.Tests.Platform;

/// <summary>A fresh folder under the system temp folder, removed on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "mirvane-test-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // Clean-up is best effort: a file still held open must not fail a test that has passed.
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Collects log lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<LogEntry> entries = new();

    public LogCapture() => Log.Written += OnWritten;

    void OnWritten(LogEntry e)
    {
        lock (entries) entries.Add(e);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        // Copies under the lock that OnWritten takes, so callers can enumerate while other threads
        // keep logging.
        get { lock (entries) return entries.ToArray(); }
    }

    public bool Has(LogLevel level, string fragment)
        => Entries.Any(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Log.Written -= OnWritten;
}
