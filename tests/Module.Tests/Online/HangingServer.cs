/*
 * Accepts connections and records what they send without replying, so that a caller runs into its
 * own time-out. The constructor starts the accept loop, which starts one background reader per
 * client; the readers append to a shared text that Received copies out under a lock.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Module.Tests.Online;

/// <summary>A TCP server on 127.0.0.1 that accepts, reads what it is sent and never answers.</summary>
public sealed class HangingServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Holding the clients keeps their connections open, so the caller meets silence and not a
    /// disconnect.
    /// </summary>
    private readonly List<TcpClient> _clients = new();
    private readonly StringBuilder _received = new();

    public HangingServer()
    {
        _listener.Start();
        _ = AcceptAsync();
    }

    public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

    public string Received
    {
        get { lock (_received) return _received.ToString(); }
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync();
                lock (_clients) _clients.Add(client);
                // Not awaited, so that further clients can be accepted while this one is still
                // being read.
                _ = ReadAsync(client);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    private async Task ReadAsync(TcpClient client)
    {
        var buffer = new byte[4096];
        try
        {
            int read;
            // A read of zero bytes means the client has closed its side.
            while ((read = await client.GetStream().ReadAsync(buffer)) > 0)
                lock (_received) _received.Append(Encoding.UTF8.GetString(buffer, 0, read));
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _listener.Stop();
        lock (_clients) foreach (var client in _clients) client.Dispose();
    }
}
