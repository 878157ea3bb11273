using System.Collections.Concurrent;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;

namespace Mirvane.Engine.Platform;

/// <summary>
/// A GET over http(s) or file:// that runs on a worker thread. Progress, done flag, error text
/// and body are read from the main thread; a routine can yield the request to wait for it.
/// </summary>
/// <remarks>
/// The worker never flips <see cref="IsDone"/> itself: it queues the finished request on the app
/// state of the world that made it, and that world publishes the queue at the start of each
/// frame (<see cref="PublishCompleted()"/>), so a request cannot become done halfway through a
/// frame, nor in another test's world. The worker reads no current world. Code without frames (tests, tools) calls
/// <see cref="Wait"/> or <see cref="WaitAsync"/>, which publish that one request directly.
/// </remarks>
public sealed class WebRequest : IYieldInstruction
{
    static readonly HttpClient client = new(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(15) })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };
    sealed class Finished
    {
        public readonly ConcurrentQueue<WebRequest> Queue = new();
    }

    readonly ConcurrentQueue<WebRequest> finishedQueue;

    readonly CancellationTokenSource abort = new();
    readonly TaskCompletionSource finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    volatile bool done;
    int started;
    long received;
    long expected = -1;
    string? text;
    // Written by the worker before it queues the request; read only once IsDone is true.
    string? error;
    long statusCode;
    byte[] bytes = Array.Empty<byte>();

    public string Url { get; }

    /// <summary>Whole request, from sending to the last body byte.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Most body bytes taken (0 = no limit, the default). A reply that announces more fails at
    /// once; one without Content-Length (or an endless one) fails as soon as it passes the
    /// limit. Either way the request ends with the error "Body larger than N bytes" and no body,
    /// so a hostile or broken server cannot fill memory. Callers choose the size by what they
    /// fetch (a song list is small, an MP3 is not); set it before <see cref="Send"/>.
    /// </summary>
    public long MaxBodyBytes { get; set; }

    /// <summary>True once the result is published (between frames, or by Wait).</summary>
    public bool IsDone => done;

    /// <summary>0..1: body bytes received of the announced length; 1 once done.</summary>
    public float Progress
    {
        get
        {
            if (done) return 1f;
            long total = Interlocked.Read(ref expected);
            return total > 0 ? Math.Min(0.999f, (float)Interlocked.Read(ref received) / total) : 0f;
        }
    }

    /// <summary>Body bytes received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref received);

    /// <summary>Null on success, else the reason ("HTTP/1.1 404 Not Found", "Request timeout", ...).</summary>
    public string? Error => done ? error : null;

    /// <summary>HTTP status (200 for a file read); 0 when no reply came.</summary>
    public long StatusCode => done ? statusCode : 0;

    /// <summary>The body (also of an error reply); empty until done.</summary>
    public byte[] Bytes => done ? bytes : Array.Empty<byte>();

    /// <summary>The body as UTF-8 text, without a byte-order mark.</summary>
    public string Text => done ? text ??= Decode(bytes) : "";

    public bool Succeeded => done && error == null;

    /// <summary>The worker has ended, whether or not the result is published yet.</summary>
    internal bool WorkerFinished => finished.Task.IsCompleted;

    bool IYieldInstruction.KeepWaiting => !done;

    WebRequest(string url, AppState app)
    {
        Url = url ?? "";
        finishedQueue = FinishedOf(app);
    }

    static ConcurrentQueue<WebRequest> FinishedOf(AppState app) => app.Slots.Get(static () => new Finished()).Queue;

    public static WebRequest Get(string url) => new(url, World.Current.App);

    /// <summary>A GET that takes at most <paramref name="maxBodyBytes"/> of body (see <see cref="MaxBodyBytes"/>).</summary>
    public static WebRequest Get(string url, long maxBodyBytes) => new(url, World.Current.App) { MaxBodyBytes = maxBodyBytes };

    /// <summary>The error text of a body past the limit.</summary>
    public static string TooLargeError(long maxBodyBytes) => $"Body larger than {maxBodyBytes} bytes";

    sealed class BodyTooLargeException : Exception;

    /// <summary>Starts the request (once) and returns it, so a routine can yield it.</summary>
    public WebRequest Send()
    {
        if (Interlocked.Exchange(ref started, 1) == 0)
        {
            var work = Task.Run(Run);
            if (Url.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) World.Current.TrackLocalWork(work);
        }
        return this;
    }

    /// <summary>Stops a running request; it then ends with the error "Request aborted".</summary>
    public void Abort() => abort.Cancel();

    /// <summary>Blocks until the worker finished (sending first if needed), then publishes the result.</summary>
    public bool Wait(TimeSpan timeout)
    {
        Send();
        if (!finished.Task.Wait(timeout)) return false;
        done = true;
        return true;
    }

    /// <summary>Awaits the worker (sending first if needed), then publishes the result.</summary>
    public async Task<WebRequest> WaitAsync()
    {
        Send();
        await finished.Task.ConfigureAwait(false);
        done = true;
        return this;
    }

    /// <summary>Marks every request of the current world's app whose worker finished as done.</summary>
    public static void PublishCompleted() => PublishCompleted(World.Current.App);

    /// <summary>The world calls this at the start of each frame.</summary>
    internal static void PublishCompleted(AppState app)
    {
        var queue = FinishedOf(app);
        while (queue.TryDequeue(out var r)) r.done = true;
    }

    async Task Run()
    {
        try
        {
            using var timeout = new CancellationTokenSource(Timeout);
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, abort.Token);
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
                error = "Malformed URL: " + Url;
            else if (uri.IsFile)
                await ReadFile(uri.LocalPath, linked.Token);
            else if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
                await Fetch(uri, linked.Token);
            else
                error = "Unsupported protocol: " + uri.Scheme;
        }
        catch (BodyTooLargeException)
        {
            error = TooLargeError(MaxBodyBytes);
            bytes = Array.Empty<byte>();
        }
        catch (OperationCanceledException)
        {
            error = abort.IsCancellationRequested ? "Request aborted" : "Request timeout";
        }
        catch (HttpRequestException e)
        {
            error = Describe(e);
        }
        catch (Exception e)
        {
            error = e.Message;
        }
        finally
        {
            finishedQueue.Enqueue(this);
            finished.TrySetResult();
        }
    }

    async Task Fetch(Uri uri, CancellationToken token)
    {
        using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token);
        statusCode = (long)response.StatusCode;
        Interlocked.Exchange(ref expected, response.Content.Headers.ContentLength ?? -1);
        CheckAnnounced(response.Content.Headers.ContentLength ?? -1);
        await using var stream = await response.Content.ReadAsStreamAsync(token);
        bytes = await ReadAll(stream, token);
        if (!response.IsSuccessStatusCode)
            error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {statusCode} {Reason(response)}";
    }

    async Task ReadFile(string path, CancellationToken token)
    {
        if (!File.Exists(path))
        {
            error = Directory.Exists(path) ? "Cannot read a folder: " + path : "File not found: " + path;
            return;
        }
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, useAsync: true);
        Interlocked.Exchange(ref expected, stream.Length);
        CheckAnnounced(stream.Length);
        bytes = await ReadAll(stream, token);
        statusCode = 200;
    }

    async Task<byte[]> ReadAll(Stream stream, CancellationToken token)
    {
        long length = Interlocked.Read(ref expected);
        var buffer = new MemoryStream(length > 0 && length < int.MaxValue ? (int)length : 0);
        var chunk = new byte[81920];
        int n;
        long limit = MaxBodyBytes;
        while ((n = await stream.ReadAsync(chunk, token)) > 0)
        {
            if (limit > 0 && buffer.Length + n > limit) throw new BodyTooLargeException();
            buffer.Write(chunk, 0, n);
            Interlocked.Add(ref received, n);
        }
        // A body of the announced length fills the buffer exactly: hand it over instead of a second copy.
        if (buffer.Length == buffer.Capacity && buffer.TryGetBuffer(out var whole) && whole.Offset == 0 && whole.Array!.Length == buffer.Length)
            return whole.Array;
        return buffer.ToArray();
    }

    void CheckAnnounced(long length)
    {
        if (MaxBodyBytes > 0 && length > MaxBodyBytes) throw new BodyTooLargeException();
    }

    static string Describe(HttpRequestException e)
    {
        switch (e.HttpRequestError)
        {
            case HttpRequestError.NameResolutionError: return "Cannot resolve destination host";
            case HttpRequestError.ConnectionError: return "Cannot connect to destination host";
            case HttpRequestError.SecureConnectionError: return "Unable to complete SSL connection";
        }
        if (e.InnerException is SocketException se)
            return se.SocketErrorCode == SocketError.HostNotFound ? "Cannot resolve destination host" : "Cannot connect to destination host";
        return e.Message;
    }

    static string Reason(HttpResponseMessage response)
    {
        if (!string.IsNullOrEmpty(response.ReasonPhrase)) return response.ReasonPhrase;
        // HTTP/2 replies carry no reason phrase: spell the status name ("NotFound" → "Not Found").
        string name = response.StatusCode.ToString();
        var sb = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i])) sb.Append(' ');
            sb.Append(name[i]);
        }
        return sb.ToString();
    }

    static string Decode(byte[] data)
    {
        var span = data.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
