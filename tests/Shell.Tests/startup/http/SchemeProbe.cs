// A bare loopback TCP listener that answers nothing: it records, per connection, whether the client
// opened with a TLS handshake or with plain HTTP, and then closes the connection.
using System.Net;
using System.Net.Sockets;

namespace Shell.Tests.Startup;

public sealed class SchemeProbe : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly object gate = new();
    private readonly List<string> openings = new();

    public SchemeProbe()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    /// <summary>"tls" or "plain" per connection, in arrival order.</summary>
    public IReadOnlyList<string> Openings { get { lock (gate) return openings.ToArray(); } }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            using (client)
            {
                var first = new byte[1];
                int read;
                try { read = await client.GetStream().ReadAsync(first, stop.Token); }
                catch (Exception) { read = 0; }
                // A TLS record of type handshake starts with 0x16; plain HTTP with a method name.
                if (read == 1)
                    lock (gate) openings.Add(first[0] == 0x16 ? "tls" : "plain");
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
