using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Mirvane.Tests;

/// <summary>
/// An HTTP/1.1 server on 127.0.0.1 (ephemeral port) that answers each path with a scripted
/// reply, including broken ones a plain server cannot send: a body cut short with or without
/// Content-Length, a body that never ends, a slow trickle, a dropped connection. Every reply
/// closes its connection. Unmapped paths get a 404.
/// <code>
/// using var server = new FaultServer();
/// server.Map("/songconfig.json", FaultReply.Html("&lt;html&gt;captive portal&lt;/html&gt;"));
/// server.Map("/a.mp3", FaultReply.Truncated(bytes, keep: 1000, announceLength: false));
/// server.Map("/endless", FaultReply.Endless());
/// var url = server.Url("songconfig.json");   // http://127.0.0.1:PORT/songconfig.json
/// int asked = server.Hits("/songconfig.json");
/// </code>
/// </summary>
public sealed class FaultServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly ConcurrentDictionary<string, FaultReply> replies = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, int> hits = new(StringComparer.Ordinal);
    readonly CancellationTokenSource stop = new();

    public string BaseUrl { get; }

    public FaultServer()
    {
        listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>Answers requests for <paramref name="path"/> ("/x.json") with <paramref name="reply"/> from now on.</summary>
    public FaultServer Map(string path, FaultReply reply)
    {
        replies[Normalize(path)] = reply;
        return this;
    }

    /// <summary>Full address of a path on this server.</summary>
    public string Url(string path) => BaseUrl + Normalize(path).TrimStart('/');

    /// <summary>Requests that arrived for a path so far.</summary>
    public int Hits(string path) => hits.TryGetValue(Normalize(path), out int n) ? n : 0;

    static string Normalize(string path) => path.StartsWith('/') ? path : "/" + path;

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                client.NoDelay = true;
                var stream = client.GetStream();
                string? path = await ReadRequestPath(stream);
                if (path == null) return;
                hits.AddOrUpdate(path, 1, (_, n) => n + 1);
                var reply = replies.TryGetValue(path, out var r) ? r : FaultReply.Status(404, "Not Found");
                await reply.WriteAsync(stream, stop.Token);
            }
            catch (Exception)
            {
                // The client went away or the server stops: nothing to answer.
            }
        }
    }

    static async Task<string?> ReadRequestPath(NetworkStream stream)
    {
        var head = new StringBuilder();
        var buffer = new byte[1];
        // Headers end with an empty line; requests here are small GETs.
        while (head.Length < 16 * 1024)
        {
            int n = await stream.ReadAsync(buffer);
            if (n == 0) return null;
            head.Append((char)buffer[0]);
            if (head.Length >= 4 && head[^1] == '\n' && head[^2] == '\r' && head[^3] == '\n' && head[^4] == '\r') break;
        }
        var lines = head.ToString().Split("\r\n");
        var first = lines[0].Split(' ');
        if (first.Length < 2) return null;
        // A request's body (a POST's) is read before the reply: closing on unread bytes would reset the connection under the reply.
        foreach (var line in lines)
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase) && int.TryParse(line[15..].Trim(), out int length))
            {
                var body = new byte[Math.Min(length, 1 << 20)];
                for (int got = 0; got < body.Length;)
                {
                    int n = await stream.ReadAsync(body.AsMemory(got));
                    if (n == 0) break;
                    got += n;
                }
            }
        string target = first[1];
        int q = target.IndexOf('?');
        return Uri.UnescapeDataString(q >= 0 ? target[..q] : target);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}

/// <summary>One scripted reply of <see cref="FaultServer"/>.</summary>
public sealed class FaultReply
{
    enum Shape { Whole, Truncated, Endless, Slow, Drop }

    Shape shape;
    int status = 200;
    string reason = "OK";
    string contentType = "application/octet-stream";
    byte[] body = Array.Empty<byte>();
    int keep;
    bool announceLength = true;
    TimeSpan delay, tick;
    int bytesPerTick;

    /// <summary>Waits this long before sending anything (a slow server).</summary>
    public FaultReply After(TimeSpan wait)
    {
        delay = wait;
        return this;
    }

    public static FaultReply Bytes(byte[] body, string contentType = "application/octet-stream", int status = 200, string reason = "OK")
        => new() { body = body, contentType = contentType, status = status, reason = reason };

    /// <summary>A UTF-8 text body.</summary>
    public static FaultReply Text(string text, string contentType = "text/plain; charset=utf-8", int status = 200)
        => Bytes(Encoding.UTF8.GetBytes(text), contentType, status, status == 200 ? "OK" : "Error");

    public static FaultReply Json(string json) => Text(json, "application/json");

    /// <summary>What a captive portal or an error page sends instead of the file.</summary>
    public static FaultReply Html(string html = "<!DOCTYPE html><html><body>Sign in to the network</body></html>")
        => Text(html, "text/html; charset=utf-8");

    /// <summary>The text in UTF-16 with its byte-order mark.</summary>
    public static FaultReply Utf16(string text)
        => Bytes(Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(text)).ToArray(), "application/json; charset=utf-16");

    /// <summary>A status with a short text body ("404 Not Found").</summary>
    public static FaultReply Status(int status, string reason = "Error")
        => Bytes(Encoding.UTF8.GetBytes($"{status} {reason}"), "text/plain", status, reason);

    /// <summary>
    /// Sends only the first <paramref name="keep"/> bytes, then closes: with the full
    /// Content-Length announced (the client sees a short body), or with none (the body simply ends early).
    /// </summary>
    public static FaultReply Truncated(byte[] body, int keep, bool announceLength)
        => new() { shape = Shape.Truncated, body = body, keep = Math.Clamp(keep, 0, body.Length), announceLength = announceLength };

    /// <summary>A body without Content-Length that never ends (until the client hangs up or the server stops).</summary>
    public static FaultReply Endless() => new() { shape = Shape.Endless };

    /// <summary>The body in pieces of <paramref name="bytesPerTick"/> every <paramref name="tick"/>.</summary>
    public static FaultReply Slow(byte[] body, int bytesPerTick, TimeSpan tick)
        => new() { shape = Shape.Slow, body = body, bytesPerTick = Math.Max(1, bytesPerTick), tick = tick };

    /// <summary>Reads the request and closes the connection without a byte of reply.</summary>
    public static FaultReply Drop() => new() { shape = Shape.Drop };

    internal async Task WriteAsync(NetworkStream stream, CancellationToken stop)
    {
        if (delay > TimeSpan.Zero) await Task.Delay(delay, stop);
        if (shape == Shape.Drop) return;
        bool lengthKnown = shape is Shape.Whole or Shape.Slow || (shape == Shape.Truncated && announceLength);
        var head = new StringBuilder()
            .Append($"HTTP/1.1 {status} {reason}\r\n")
            .Append($"Content-Type: {contentType}\r\n")
            .Append("Connection: close\r\n");
        if (lengthKnown) head.Append($"Content-Length: {body.Length}\r\n");
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stop);
        switch (shape)
        {
            case Shape.Whole:
                await stream.WriteAsync(body, stop);
                break;
            case Shape.Truncated:
                await stream.WriteAsync(body.AsMemory(0, keep), stop);
                break;
            case Shape.Slow:
                for (int at = 0; at < body.Length; at += bytesPerTick)
                {
                    await stream.WriteAsync(body.AsMemory(at, Math.Min(bytesPerTick, body.Length - at)), stop);
                    await stream.FlushAsync(stop);
                    await Task.Delay(tick, stop);
                }
                break;
            case Shape.Endless:
                var chunk = new byte[64 * 1024];
                Array.Fill(chunk, (byte)'x');
                while (!stop.IsCancellationRequested) await stream.WriteAsync(chunk, stop);
                break;
        }
        await stream.FlushAsync(stop);
    }
}
