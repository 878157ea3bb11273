namespace Mirvane.Engine;

/// <summary>
/// A GET over http(s) or file:// that runs on a worker thread. Progress, done flag, error text
/// and body are read from the main thread; a routine can yield the request to wait for it.
/// </summary>
public sealed class WebRequest : IYieldInstruction
{
    static readonly HttpClient client = new() { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    volatile bool done;
    float progress;

    public string Url { get; }
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);
    public bool IsDone => done;
    public float Progress => done ? 1f : Volatile.Read(ref progress);
    public string? Error { get; private set; }
    public long StatusCode { get; private set; }
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
    public bool Succeeded => done && Error == null;

    bool IYieldInstruction.KeepWaiting => !done;

    WebRequest(string url) => Url = url;

    public static WebRequest Get(string url) => new(url);

    /// <summary>Starts the request (once) and returns it, so a routine can yield it.</summary>
    public WebRequest Send()
    {
        _ = Task.Run(Run);
        return this;
    }

    async Task Run()
    {
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri)) throw new InvalidOperationException($"Malformed URL: {Url}");
            if (uri.IsFile)
            {
                Bytes = await File.ReadAllBytesAsync(uri.LocalPath);
                StatusCode = 200;
                return;
            }
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
                throw new InvalidOperationException($"Unsupported URL scheme: {uri.Scheme}");
            using var cts = new CancellationTokenSource(Timeout);
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token);
            StatusCode = (long)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                Error = $"HTTP/1.1 {StatusCode} {response.ReasonPhrase}";
                return;
            }
            long? length = response.Content.Headers.ContentLength;
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token);
            var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = await stream.ReadAsync(chunk, cts.Token)) > 0)
            {
                buffer.Write(chunk, 0, n);
                if (length > 0) Volatile.Write(ref progress, Math.Min(0.999f, (float)buffer.Length / length.Value));
            }
            Bytes = buffer.ToArray();
        }
        catch (OperationCanceledException)
        {
            Error = "Request timeout";
        }
        catch (HttpRequestException e)
        {
            Error = e.InnerException is System.Net.Sockets.SocketException se && se.SocketErrorCode == System.Net.Sockets.SocketError.ConnectionRefused
                ? "Cannot connect to destination host"
                : e.Message;
        }
        catch (Exception e)
        {
            Error = e.Message;
        }
        finally
        {
            done = true;
        }
    }
}
