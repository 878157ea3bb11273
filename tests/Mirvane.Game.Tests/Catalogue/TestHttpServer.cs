/*
 * Serves fixed replies over loopback HTTP, so that tests can play a slow, failing or breaking
 * content server. Replies are stored by raw path through Map or MapFolder, also while the server
 * runs, since the route table is concurrent. Loop accepts requests and hands each to its own Serve
 * task, which records the path, looks it up and writes the body in chunks. Dispose ends the loop
 * by stopping the listener.
 */
using Mirvane.Tests;
using System.Collections.Concurrent;
using System.Net;

namespace Mirvane.Game.Tests.Catalogue;

/// <summary>A content server on 127.0.0.1 with an ephemeral port, serving fixed replies per path.</summary>
public sealed class TestHttpServer : IDisposable
{
    /// <summary>
    /// CutAfter is the number of body bytes sent before the connection is broken off, and a
    /// negative value sends the whole body. A ChunkSize of 0 sends everything in one write.
    /// ChunkDelayMs is waited after each chunk, the last one included.
    /// </summary>
    public sealed record Reply(int Status, byte[] Body, int CutAfter = -1, int ChunkSize = 0, int ChunkDelayMs = 0);

    readonly HttpListener listener;
    readonly ConcurrentDictionary<string, Reply> routes = new(StringComparer.Ordinal);
    readonly CancellationTokenSource stop = new();

    /// <summary>
    /// Raw paths in order of arrival. Paths without a route are recorded too, before they get their
    /// 404.
    /// </summary>
    public ConcurrentQueue<string> Requests { get; } = new();
    public string BaseUrl { get; }

    public TestHttpServer()
    {
        listener = Loopback.Start(out var baseUrl);
        BaseUrl = baseUrl;
        _ = Task.Run(Loop);
    }

    /// <summary>A loopback address where nothing listens (connection refused).</summary>
    public static string RefusedUrl(string path) => Loopback.RefusedUrl(path);


    /// <summary>Serves a reply at a raw (escaped) path such as "data/My%20Song.mp3".</summary>
    public void Map(string rawPath, Reply reply) => routes["/" + rawPath.TrimStart('/')] = reply;

    /// <summary>Serves every file under a folder at its escaped relative path, as a static file server would.</summary>
    public void MapFolder(string folder)
    {
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
            // Each segment is escaped by itself so that the slashes between them stay. "a b/c.mp3"
            // becomes "a%20b/c.mp3", the form in which a request's raw path arrives.
            Map(string.Join('/', relative.Split('/').Select(Uri.EscapeDataString)), File.ReadAllBytes(file));
        }
    }

    public void Map(string rawPath, string text, int status = 200) => Map(rawPath, new Reply(status, System.Text.Encoding.UTF8.GetBytes(text)));

    public void Map(string rawPath, byte[] body, int status = 200) => Map(rawPath, new Reply(status, body));

    async Task Loop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending call throw, and that is how the loop ends,
            // as the token is looked at only between requests.
            try { ctx = await listener.GetContextAsync(); }
            catch { return; }
            // Serving on a separate task lets a delayed reply run on while other requests are
            // answered.
            _ = Task.Run(() => Serve(ctx));
        }
    }

    async Task Serve(HttpListenerContext ctx)
    {
        // RawUrl is still escaped and includes any query, so a route matches only when the whole
        // string is the same, case included.
        var raw = ctx.Request.RawUrl ?? "/";
        Requests.Enqueue(raw);
        var response = ctx.Response;
        try
        {
            if (!routes.TryGetValue(raw, out var reply))
            {
                response.StatusCode = 404;
                response.Close();
                return;
            }
            response.StatusCode = reply.Status;
            // The full length is announced even when the body will be cut. This lets the client
            // see that bytes are missing.
            response.ContentLength64 = reply.Body.Length;
            int limit = reply.CutAfter >= 0 ? reply.CutAfter : reply.Body.Length;
            // The lower bound of 1 keeps the loop's step above zero when the body is empty.
            int chunk = reply.ChunkSize > 0 ? reply.ChunkSize : Math.Max(1, limit);
            for (int sent = 0; sent < limit; sent += chunk)
            {
                int n = Math.Min(chunk, limit - sent);
                await response.OutputStream.WriteAsync(reply.Body.AsMemory(sent, n));
                await response.OutputStream.FlushAsync();
                if (reply.ChunkDelayMs > 0) await Task.Delay(reply.ChunkDelayMs);
            }
            // Abort drops the connection, where Close would try to finish the reply in good order.
            if (reply.CutAfter >= 0) { response.Abort(); return; }
            response.Close();
        }
        catch
        {
            try { response.Abort(); } catch { }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch { }
    }
}
