using System.Net;
using System.Net.Sockets;

namespace Mirvane.Tests;

/// <summary>Ports and listeners on 127.0.0.1 for tests that need a real HTTP server.</summary>
static class Loopback
{
    /// <summary>A port on 127.0.0.1 that nothing listens on right now.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    // Bound and never listening: connections are refused, and no parallel test's server can take the port.
    static readonly List<Socket> refusing = new();

    /// <summary>A loopback address where nothing listens (connection refused), for as long as the tests run.</summary>
    public static string RefusedUrl(string path)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        lock (refusing) refusing.Add(socket);
        return $"http://127.0.0.1:{((IPEndPoint)socket.LocalEndPoint!).Port}/{path}";
    }

    /// <summary>Starts the listener on a free port (trying again if another process took it meanwhile); returns its base address.</summary>
    public static string Start(HttpListener listener)
    {
        for (int attempt = 0; ; attempt++)
        {
            string url = $"http://127.0.0.1:{FreePort()}/";
            listener.Prefixes.Clear();
            listener.Prefixes.Add(url);
            try
            {
                listener.Start();
                return url;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
    }
}
