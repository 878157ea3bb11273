/*
 * Serves fixed replies over local HTTP so that request code can be tested against real sockets.
 * The constructor starts Serve in the background, which hands each request to its own Handle task,
 * so a held reply does not block the others. A test controls the pace of the large body through a
 * semaphore, and Dispose ends both the waiting replies and the accept loop.
 */
using Mirvane.Tests;
using System.Net;
using System.Text;

namespace Mirvane.Engine.Tests.Platform;

/// <summary>
/// A real HTTP server on 127.0.0.1 with an ephemeral port, for request tests. Routes:
/// /big (a body sent in two halves; the second waits for <see cref="ReleaseSecondHalf"/>),
/// /text, /missing (404), /slow (answers after 10 s).
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public const int BigLength = 256 * 1024;
    public static readonly byte[] BigBody = MakeBody();

    readonly HttpListener listener;
    /// <summary>
    /// Starts empty. One release lets one held reply go on, and a release made before the request
    /// is kept for it.
    /// </summary>
    readonly SemaphoreSlim secondHalf = new(0);
    readonly CancellationTokenSource stop = new();
    public string BaseUrl { get; }
    public int Port { get; }

    public LoopbackServer()
    {
        listener = Loopback.Start(out var baseUrl);
        BaseUrl = baseUrl;
        Port = new Uri(BaseUrl).Port;
        _ = Task.Run(Serve);
    }

    public void ReleaseSecondHalf() => secondHalf.Release();


    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending accept throw, which is how this loop
            // normally ends.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Handle(ctx));
        }
    }

    async Task Handle(HttpListenerContext ctx)
    {
        var res = ctx.Response;
        try
        {
            switch (ctx.Request.Url!.AbsolutePath)
            {
                case "/big":
                    res.ContentLength64 = BigLength;
                    await res.OutputStream.WriteAsync(BigBody.AsMemory(0, BigLength / 2));
                    // The flush sends the first half out, so a client can see a partly loaded body
                    // while the rest is held.
                    await res.OutputStream.FlushAsync();
                    // The result is ignored: after 30 s without a release the second half is sent
                    // anyway. Cancelling throws instead and leads to the abort below.
                    await secondHalf.WaitAsync(TimeSpan.FromSeconds(30), stop.Token);
                    await res.OutputStream.WriteAsync(BigBody.AsMemory(BigLength / 2));
                    break;
                case "/text":
                    // GetBytes adds no byte order mark, so the three bytes are put in front by
                    // hand; the client gets 20 bytes for 17 characters of JSON.
                    var body = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("[{\"name\":\"Lagu\"}]")).ToArray();
                    res.ContentLength64 = body.Length;
                    await res.OutputStream.WriteAsync(body);
                    break;
                case "/slow":
                    await Task.Delay(TimeSpan.FromSeconds(10), stop.Token);
                    break;
                default:
                    res.StatusCode = 404;
                    var msg = Encoding.UTF8.GetBytes("no such file");
                    res.ContentLength64 = msg.Length;
                    await res.OutputStream.WriteAsync(msg);
                    break;
            }
            res.Close();
        }
        catch (Exception)
        {
            try { res.Abort(); } catch (Exception) { }
        }
    }

    static byte[] MakeBody()
    {
        var b = new byte[BigLength];
        // The cast wraps at 256: indexes 0, 1, 8 and 9 give 7, 38, 255 and 30. A test can
        // recompute any byte from its index.
        for (int i = 0; i < b.Length; i++) b[i] = (byte)(i * 31 + 7);
        return b;
    }

    public void Dispose()
    {
        // Cancelling first wakes the handlers that are waiting, then stopping the listener ends
        // the accept loop.
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (Exception) { }
    }
}
