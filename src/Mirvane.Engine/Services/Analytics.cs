using System.Text;

namespace Mirvane.Engine;

/// <summary>
/// Custom analytics events. Each one is appended at once as a JSON line to "analytics.jsonl"
/// in the data folder. When <see cref="CollectorUrl"/> is set, events are also posted in
/// batches (newline-delimited JSON) from a worker; a collector that is down or slow only
/// costs a warning — the game never waits for it and the local file has every event.
/// </summary>
public static class Analytics
{
    public const string FileName = "analytics.jsonl";

    /// <summary>Most events held for the collector while it is unreachable; older ones are dropped from the queue (not from the file).</summary>
    public const int MaxQueued = 5000;

    static readonly object gate = new();
    static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
    static readonly List<string> queue = new();
    static string sessionId = NewSessionId();
    static string? collectorUrl;
    static Task? posting;
    static bool fileWarned;
    static DateTime retryAfter;

    /// <summary>Wait after a failed post before the next automatic one (a flush posts at once).</summary>
    public static TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Raised for every event after it was written (tests and overlays listen).</summary>
    public static event Action<AnalyticsEvent>? Logged;

    /// <summary>Id of this run of the app, written with every event.</summary>
    public static string SessionId => sessionId;

    /// <summary>Events per collector post.</summary>
    public static int BatchSize { get; set; } = 20;

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>
    /// Address that batches are posted to, off (null) by default. Only http(s) addresses are
    /// taken; anything else is refused with a warning.
    /// </summary>
    public static string? CollectorUrl
    {
        get => collectorUrl;
        set
        {
            if (string.IsNullOrWhiteSpace(value)) { collectorUrl = null; return; }
            if (Uri.TryCreate(value.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            {
                collectorUrl = uri.AbsoluteUri;
                return;
            }
            Log.Warning($"[Analytics] collector address ignored, not http(s): {value}");
            collectorUrl = null;
        }
    }

    /// <summary>Starts a new session id (a new run of the app).</summary>
    public static void StartNewSession() => sessionId = NewSessionId();

    public static void LogEvent(string name) => LogEvent(name, null);

    public static void LogEvent(string name, IEnumerable<KeyValuePair<string, object?>>? parameters)
    {
        if (string.IsNullOrEmpty(name)) { Log.Warning("[Analytics] event without a name ignored"); return; }
        AnalyticsEvent e;
        try { e = new AnalyticsEvent(DateTime.UtcNow, sessionId, name, parameters); }
        catch (Exception ex) { Log.Warning($"[Analytics] event '{name}' dropped: {ex.Message}"); return; }
        string line = e.ToJsonLine();
        WriteLocal(line);
        if (collectorUrl != null) Enqueue(line);
        Logged?.Invoke(e);
    }

    static void WriteLocal(string line)
    {
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(Application.PersistentDataPath);
                using var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                var bytes = Encoding.UTF8.GetBytes(line + "\n");
                stream.Write(bytes);
                fileWarned = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // One warning per run of failures, not one per event.
                if (!fileWarned) Log.Warning($"[Analytics] cannot write {FilePath}: {e.Message}");
                fileWarned = true;
            }
        }
    }

    static void Enqueue(string line)
    {
        lock (gate)
        {
            queue.Add(line);
            if (queue.Count > MaxQueued) queue.RemoveRange(0, queue.Count - MaxQueued);
            if (queue.Count >= BatchSize && DateTime.UtcNow >= retryAfter) StartPost();
        }
    }

    /// <summary>Posts what is queued now (also below the batch size); the task ends when the post is done or failed.</summary>
    public static Task FlushAsync()
    {
        lock (gate)
        {
            if (posting is { IsCompleted: false }) return posting.ContinueWith(_ => FlushAsync()).Unwrap();
            StartPost();
            return posting ?? Task.CompletedTask;
        }
    }

    // Caller holds the gate.
    static void StartPost()
    {
        if (posting is { IsCompleted: false } || queue.Count == 0 || collectorUrl == null) return;
        var batch = queue.ToArray();
        queue.Clear();
        var url = collectorUrl;
        posting = Task.Run(() => Post(url, batch));
    }

    static async Task Post(string url, string[] batch)
    {
        try
        {
            using var content = new StringContent(string.Join("\n", batch) + "\n", Encoding.UTF8, "application/x-ndjson");
            using var response = await http.PostAsync(url, content).ConfigureAwait(false);
            if (response.IsSuccessStatusCode) return;
            Requeue(batch, $"HTTP {(int)response.StatusCode}");
        }
        catch (Exception e)
        {
            Requeue(batch, e.Message);
        }
    }

    static void Requeue(string[] batch, string why)
    {
        Log.Warning($"[Analytics] collector post of {batch.Length} events failed: {why}; kept for the next post");
        lock (gate)
        {
            retryAfter = DateTime.UtcNow + RetryDelay;
            queue.InsertRange(0, batch);
            if (queue.Count > MaxQueued) queue.RemoveRange(0, queue.Count - MaxQueued);
        }
    }

    /// <summary>Events waiting for the collector.</summary>
    public static int QueuedCount { get { lock (gate) return queue.Count; } }

    /// <summary>Forgets the queue, collector and listeners and starts a new session (tests).</summary>
    public static void Reset()
    {
        lock (gate)
        {
            queue.Clear();
            collectorUrl = null;
            posting = null;
            fileWarned = false;
            retryAfter = default;
        }
        Logged = null;
        BatchSize = 20;
        StartNewSession();
    }

    static string NewSessionId() => Guid.NewGuid().ToString("N");
}
