/*
 * Answers HTTP requests from a background loop so that tests can exercise network code on the
 * local machine. The constructor starts the listener and the loop; Map fills the route table that
 * the loop reads, and POST bodies are queued in Posts. The loop finishes one reply before it takes
 * the next request. Dispose stops the listener, which also ends the loop.
 */
using Mirvane.Tests;
using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace Mirvane.Engine.Tests.Services;

/// <summary>An HTTP server on 127.0.0.1 (ephemeral port): fixed GET replies, POST bodies recorded.</summary>
public sealed class LoopbackServer : IDisposable
{
    readonly HttpListener listener;
    readonly ConcurrentDictionary<string, (int Status, string Body)> routes = new(StringComparer.Ordinal);

    public ConcurrentQueue<string> Posts { get; } = new();
    public string BaseUrl { get; }
    public volatile int PostStatus = 200;

    public LoopbackServer()
    {
        listener = Loopback.Start(out var baseUrl);
        BaseUrl = baseUrl;
        _ = Task.Run(Loop);
    }

    public static string RefusedUrl(string path) => Loopback.RefusedUrl(path);


    /// <summary>
    /// The key gets a leading slash because the loop looks it up by AbsolutePath; mapping the same
    /// path again replaces the reply.
    /// </summary>
    public void Map(string path, string body, int status = 200) => routes["/" + path] = (status, body);

    async Task Loop()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, and returning here ends the
            // loop.
            try { ctx = await listener.GetContextAsync(); }
            catch { return; }
            try
            {
                var req = ctx.Request;
                if (req.HttpMethod == "POST")
                {
                    using var reader = new StreamReader(req.InputStream, Encoding.UTF8);
                    Posts.Enqueue(await reader.ReadToEndAsync());
                    ctx.Response.StatusCode = PostStatus;
                }
                else if (routes.TryGetValue(req.Url!.AbsolutePath, out var r))
                {
                    ctx.Response.StatusCode = r.Status;
                    var bytes = Encoding.UTF8.GetBytes(r.Body);
                    await ctx.Response.OutputStream.WriteAsync(bytes);
                }
                else ctx.Response.StatusCode = 404;
                ctx.Response.Close();
            }
            catch { }
        }
    }

    public void Dispose()
    {
        try { listener.Stop(); listener.Close(); } catch { }
    }
}
