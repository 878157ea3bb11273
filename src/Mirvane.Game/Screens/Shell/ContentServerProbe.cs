using System.Net.Sockets;
using Mirvane.Engine;

namespace Mirvane.Game.Screens.Shell;

/// <summary>
/// Whether the game can reach its content: content read from the disk (file://) always can; an
/// http(s) content server is asked with a connection to its host and port, off the main thread.
/// The answer is polled per frame and stays what it was while the server is asked again.
/// </summary>
internal sealed class ContentServerProbe
{
    public enum Answer { Unknown, Reachable, Unreachable }

    /// <summary>How long a connection may take before the server counts as unreachable.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(3);

    Task<bool>? asking;
    Answer last = Answer.Unknown;

    /// <summary>The last answer (unknown until the first one arrives).</summary>
    public Answer State
    {
        get
        {
            if (asking is { IsCompleted: true } t)
            {
                last = t.IsCompletedSuccessfully && t.Result ? Answer.Reachable : Answer.Unreachable;
                asking = null;
            }
            return last;
        }
    }

    /// <summary>A question is out and not yet answered.</summary>
    public bool IsAsking => asking is { IsCompleted: false };

    /// <summary>Asks again about <paramref name="baseUrl"/> (the content server's address).</summary>
    public void Start(string baseUrl)
    {
        if (IsAsking) return;
        asking = null;
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var uri) || !(uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            // Content on this machine (the bundled folder, a file:// pack) needs no network.
            last = Answer.Reachable;
            return;
        }
        if (Network.ForceOffline)
        {
            last = Answer.Unreachable;
            return;
        }
        asking = Connect(uri.Host, uri.Port);
    }

    static async Task<bool> Connect(string host, int port)
    {
        using var client = new TcpClient();
        using var cancel = new CancellationTokenSource(Timeout);
        try
        {
            await client.ConnectAsync(host, port, cancel.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or IOException)
        {
            Log.Warning($"[LoadingScript] content server {host}:{port} not reachable: {e.Message}");
            return false;
        }
    }
}
