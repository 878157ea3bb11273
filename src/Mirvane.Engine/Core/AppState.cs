namespace Mirvane.Engine.Core;

/// <summary>
/// The app half of a world: what a new world made by <see cref="World.Reset"/> in the same host
/// or test keeps, as an app restarted in place finds its data folder, preferences, remote
/// values, language table, analytics session, log listeners and registered scenes again.
/// Each test starts with a fresh one, so parallel tests never share it.
/// </summary>
public sealed class AppState
{
    readonly object logGate = new();
    Action<LogEntry>[] logListeners = Array.Empty<Action<LogEntry>>();

    internal StateSlots Slots { get; } = new();

    /// <summary>Every log line written while a world of this app is current (tests capture the log through it).</summary>
    public event Action<LogEntry> LogWritten
    {
        add { lock (logGate) logListeners = [.. logListeners, value]; }
        remove
        {
            lock (logGate)
            {
                int i = Array.LastIndexOf(logListeners, value);
                if (i < 0) return;
                var list = logListeners.ToList();
                list.RemoveAt(i);
                logListeners = list.ToArray();
            }
        }
    }

    // Lines arrive from workers too: the listener array is replaced, never changed in place.
    internal void RaiseLogWritten(in LogEntry entry)
    {
        var listeners = logListeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](entry); }
            catch (Exception e) { Console.Error.WriteLine($"[Log] a log listener failed: {e.Message}"); }
        }
    }
}
