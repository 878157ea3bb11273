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

    /// <summary>
    /// A listener started on a free port, and its base address. A port another test or process
    /// took meanwhile means another try with a new listener: one whose start failed is closed for good.
    /// </summary>
    public static HttpListener Start(out string baseUrl)
    {
        for (int attempt = 0; ; attempt++)
        {
            var listener = new HttpListener();
            string url = $"http://127.0.0.1:{FreePort()}/";
            listener.Prefixes.Add(url);
            try
            {
                listener.Start();
                baseUrl = url;
                return listener;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                listener.Close();
            }
        }
    }
}
