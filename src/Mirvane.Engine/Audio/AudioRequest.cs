namespace Mirvane.Engine.Audio;

/// <summary>
/// Loads a clip from a file path, a file:// URL or an http(s) URL. Reading and decoding run on
/// a worker; the main thread polls <see cref="IsDone"/> (or yields the request in a routine)
/// and then reads <see cref="Clip"/> or <see cref="Error"/>.
/// </summary>
public sealed class AudioRequest : IYieldInstruction, IDisposable
{
    static readonly HttpClient http = new() { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    readonly CancellationTokenSource cancel = new();
    volatile bool done;
    AudioClip? clip;
    string? error;

    public string Url { get; }
    public AudioType Type { get; }

    /// <summary>Time allowed for an http(s) download.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(60);

    public bool IsDone => done;

    /// <summary>Null while running and after success.</summary>
    public string? Error => done ? error : null;

    /// <summary>The decoded clip once done without error.</summary>
    public AudioClip? Clip => done ? clip : null;

    bool IYieldInstruction.KeepWaiting => !done;

    AudioRequest(string url, AudioType type)
    {
        Url = url;
        Type = type;
    }

    /// <summary>Starts loading at once.</summary>
    public static AudioRequest GetAudioClip(string url, AudioType type = AudioType.MPEG)
    {
        var r = new AudioRequest(url ?? "", type);
        var work = Task.Run(r.Run);
        if (!IsWeb(r.Url)) World.Current.TrackLocalWork(work);
        return r;
    }

    static bool IsWeb(string url)
        => url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    async Task Run()
    {
        try
        {
            byte[] bytes = await Fetch(cancel.Token).ConfigureAwait(false);
            cancel.Token.ThrowIfCancellationRequested();
            clip = AudioDecoder.Decode(bytes, NameOf(Url), Type);
        }
        catch (OperationCanceledException)
        {
            error = cancel.IsCancellationRequested ? "Request aborted" : "Request timeout";
        }
        catch (AudioDecodeException e)
        {
            error = "Cannot decode audio: " + e.Message;
        }
        catch (HttpRequestException e)
        {
            error = e.InnerException is System.Net.Sockets.SocketException se && se.SocketErrorCode == System.Net.Sockets.SocketError.ConnectionRefused
                ? "Cannot connect to destination host"
                : e.Message;
        }
        catch (Exception e)
        {
            error = e.Message;
        }
        finally
        {
            done = true;
        }
    }

    async Task<byte[]> Fetch(CancellationToken token)
    {
        if (string.IsNullOrWhiteSpace(Url)) throw new InvalidOperationException("Empty URL");
        if (Url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || Url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(token);
            cts.CancelAfter(Timeout);
            using var response = await http.GetAsync(Url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException($"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}");
            return await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
        }
        string path = LocalPath(Url);
        if (!File.Exists(path)) throw new FileNotFoundException($"Cannot open file: {path}");
        return await File.ReadAllBytesAsync(path, token).ConfigureAwait(false);
    }

    /// <summary>The file a file:// URL or a plain path names. The text after "file://" is taken as is
    /// when such a file exists (callers do not escape paths), else read as an escaped URL.</summary>
    internal static string LocalPath(string url)
    {
        if (!url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return url;
        string raw = url["file://".Length..];
        if (File.Exists(raw)) return raw;
        return Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : raw;
    }

    static string NameOf(string url)
    {
        int cut = url.LastIndexOfAny(new[] { '/', '\\' });
        string last = cut >= 0 ? url[(cut + 1)..] : url;
        int q = last.IndexOfAny(new[] { '?', '#' });
        if (q >= 0) last = last[..q];
        return Path.GetFileNameWithoutExtension(last);
    }

    /// <summary>Aborts a running request (a finished one keeps its result).</summary>
    public void Dispose()
    {
        if (!done) cancel.Cancel();
    }
}
