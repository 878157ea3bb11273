using System.Text;

namespace Mirvane.Engine.Services;

/// <summary>
/// Custom analytics events. Each one is appended at once as a JSON line to "analytics.jsonl"
/// in the data folder. When <see cref="CollectorUrl"/> is set, events are also posted in
/// batches (newline-delimited JSON) from a worker; a collector that is down or slow only
/// costs a warning — the game never waits for it and the local file has every event.
/// </summary>
public static class Analytics
{
    public const string FileName = "analytics.jsonl";

    /// <summary>Past this size the file is renamed "analytics.jsonl.1" (replacing the older one), as the log is.</summary>
    public const long DefaultMaxFileBytes = 5 * 1024 * 1024;

    /// <summary>Most events held for the collector while it is unreachable; older ones are dropped from the queue (not from the file).</summary>
    public const int MaxQueued = 5000;

    static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    // One per app; the posting worker gets it passed and never looks up a world.
    sealed class State
    {
        public readonly object Gate = new();
        public readonly List<string> Queue = new();
        public readonly AppState App;
        public string SessionId = NewSessionId();
        public string? CollectorUrl;
        public Task? Posting;
        public bool FileWarned;
        public DateTime RetryAfter;
        public TimeSpan RetryDelay = TimeSpan.FromSeconds(30);
        public Action<AnalyticsEvent>? Logged;
        public int BatchSize = 20;
        public long MaxFileBytes = DefaultMaxFileBytes;

        public State(AppState app) => App = app;
    }

    static State S
    {
        get
        {
            var app = World.Current.App;
            return app.Slots.Get(app, static a => new State(a));
        }
    }

    /// <summary>Wait after a failed post before the next automatic one (a flush posts at once).</summary>
    public static TimeSpan RetryDelay { get => S.RetryDelay; set => S.RetryDelay = value; }

    /// <summary>Raised for every event after it was written (tests and overlays listen).</summary>
    public static event Action<AnalyticsEvent>? Logged
    {
        add => S.Logged += value;
        remove => S.Logged -= value;
    }

    /// <summary>Id of this run of the app, written with every event.</summary>
    public static string SessionId => S.SessionId;

    /// <summary>Events per collector post.</summary>
    public static int BatchSize { get => S.BatchSize; set => S.BatchSize = value; }

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>Size at which the file is rotated (tests make it small).</summary>
    public static long MaxFileBytes { get => S.MaxFileBytes; set => S.MaxFileBytes = Math.Max(1024, value); }

    /// <summary>
    /// Address that batches are posted to, off (null) by default. Only http(s) addresses are
    /// taken; anything else is refused with a warning.
    /// </summary>
    public static string? CollectorUrl
    {
        get => S.CollectorUrl;
        set
        {
            var s = S;
            if (string.IsNullOrWhiteSpace(value)) { s.CollectorUrl = null; return; }
            if (Uri.TryCreate(value.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            {
                s.CollectorUrl = uri.AbsoluteUri;
                return;
            }
            Log.Warning($"[Analytics] collector address ignored, not http(s): {value}");
            s.CollectorUrl = null;
        }
    }

    /// <summary>Starts a new session id (a new run of the app).</summary>
    public static void StartNewSession() => S.SessionId = NewSessionId();

    public static void LogEvent(string name) => LogEvent(name, null);

    public static void LogEvent(string name, IEnumerable<KeyValuePair<string, object?>>? parameters)
    {
        if (string.IsNullOrEmpty(name)) { Log.Warning("[Analytics] event without a name ignored"); return; }
        var s = S;
        AnalyticsEvent e;
        try { e = new AnalyticsEvent(DateTime.UtcNow, s.SessionId, name, parameters); }
        catch (Exception ex) { Log.Warning($"[Analytics] event '{name}' dropped: {ex.Message}"); return; }
        string line = e.ToJsonLine();
        WriteLocal(s, line);
        if (s.CollectorUrl != null) Enqueue(s, line);
        s.Logged?.Invoke(e);
    }

    static void WriteLocal(State s, string line)
    {
        lock (s.Gate)
        {
            try
            {
                Directory.CreateDirectory(Application.PersistentDataPath);
                string path = FilePath;
                long size;
                using (var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
                {
                    stream.Write(Encoding.UTF8.GetBytes(line + "\n"));
                    size = stream.Length;
                }
                // Every event is kept in the file; past the limit the older part moves aside, so it never grows without bound.
                if (size > s.MaxFileBytes) File.Move(path, path + ".1", overwrite: true);
                s.FileWarned = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // One warning per run of failures, not one per event.
                if (!s.FileWarned) Log.Warning($"[Analytics] cannot write {FilePath}: {e.Message}");
                s.FileWarned = true;
            }
        }
    }

    static void Enqueue(State s, string line)
    {
        lock (s.Gate)
        {
            s.Queue.Add(line);
            if (s.Queue.Count > MaxQueued) s.Queue.RemoveRange(0, s.Queue.Count - MaxQueued);
            if (s.Queue.Count >= s.BatchSize && DateTime.UtcNow >= s.RetryAfter) StartPost(s);
        }
    }

    /// <summary>Posts what is queued now (also below the batch size); the task ends when the post is done or failed.</summary>
    public static Task FlushAsync() => FlushAsync(S);

    static Task FlushAsync(State s)
    {
        lock (s.Gate)
        {
            if (s.Posting is { IsCompleted: false }) return s.Posting.ContinueWith(_ => FlushAsync(s)).Unwrap();
            StartPost(s);
            return s.Posting ?? Task.CompletedTask;
        }
    }

    // Caller holds the gate.
    static void StartPost(State s)
    {
        if (s.Posting is { IsCompleted: false } || s.Queue.Count == 0 || s.CollectorUrl == null) return;
        var batch = s.Queue.ToArray();
        s.Queue.Clear();
        var url = s.CollectorUrl;
        s.Posting = Task.Run(() => Post(s, url, batch));
    }

    static async Task Post(State s, string url, string[] batch)
    {
        try
        {
            using var content = new StringContent(string.Join("\n", batch) + "\n", Encoding.UTF8, "application/x-ndjson");
            using var response = await http.PostAsync(url, content).ConfigureAwait(false);
            if (response.IsSuccessStatusCode) return;
            Requeue(s, batch, $"HTTP {(int)response.StatusCode}");
        }
        catch (Exception e)
        {
            Requeue(s, batch, e.Message);
        }
    }

    static void Requeue(State s, string[] batch, string why)
    {
        Log.Write(s.App, LogLevel.Warning, $"[Analytics] collector post of {batch.Length} events failed: {why}; kept for the next post");
        lock (s.Gate)
        {
            s.RetryAfter = DateTime.UtcNow + s.RetryDelay;
            s.Queue.InsertRange(0, batch);
            if (s.Queue.Count > MaxQueued) s.Queue.RemoveRange(0, s.Queue.Count - MaxQueued);
        }
    }

    /// <summary>Events waiting for the collector.</summary>
    public static int QueuedCount { get { var s = S; lock (s.Gate) return s.Queue.Count; } }

    /// <summary>Forgets the queue, collector and listeners and starts a new session (tests).</summary>
    public static void Reset()
    {
        var s = S;
        lock (s.Gate)
        {
            s.Queue.Clear();
            s.CollectorUrl = null;
            s.Posting = null;
            s.FileWarned = false;
            s.RetryAfter = default;
        }
        s.Logged = null;
        s.BatchSize = 20;
        s.MaxFileBytes = DefaultMaxFileBytes;
        s.SessionId = NewSessionId();
    }

    static string NewSessionId() => Guid.NewGuid().ToString("N");
}
