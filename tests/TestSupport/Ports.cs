// Loopback ports for tests that need a place where nothing listens (a refused connection) or a port
// to start a server on later.
using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>Free loopback ports.</summary>
public static class Ports
{
    /// <summary>A loopback port that was free a moment ago: nothing listens on it.</summary>
    public static int Free()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
