/*
 * Relays bytes between clients of a loopback port and one upstream server, so that a test can
 * break the link and mend it. The accept loop, started by the constructor, gives each client an
 * upstream connection of its own and starts two pumps, one for each direction. Both sockets of a
 * pair go into a list guarded by its own lock, which is what a cut disposes.
 */
using System.Net;
using System.Net.Sockets;

namespace ClubServer.Tests;

/// <summary>A TCP relay on 127.0.0.1 to another server, which a test can cut (every connection dropped, new ones closed at once) and restore.</summary>
public sealed class TcpForwarder : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, which can be read back only once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly string _host;
    private readonly int _port;
    private readonly List<TcpClient> _open = [];
    private readonly Task _accepting;
    private volatile bool _cut;

    public TcpForwarder(string host, int port)
    {
        _host = host;
        _port = port;
        _listener.Start();
        _accepting = Task.Run(AcceptAsync);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Cut()
    {
        // Raised before the sweep, so a client accepted from here on is closed by the accept loop.
        _cut = true;
        lock (_open)
        {
            foreach (var client in _open) client.Dispose();
            _open.Clear();
        }
    }

    /// <summary>
    /// Lets new connections through again; those dropped by the cut stay dropped, so clients must
    /// reconnect.
    /// </summary>
    public void Restore() => _cut = false;

    private async Task AcceptAsync()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync();
            }
            catch (Exception error) when (error is SocketException or ObjectDisposedException)
            {
                // Stopping the listener makes the pending accept throw, which is how this endless
                // loop ends.
                return;
            }
            if (_cut)
            {
                client.Dispose();
                continue;
            }
            var upstream = new TcpClient();
            await upstream.ConnectAsync(_host, _port);
            lock (_open) _open.AddRange([client, upstream]);
            _ = Pump(client, upstream);
            _ = Pump(upstream, client);
        }
    }

    /// <summary>
    /// Ends when the sender closes its side or either socket is disposed. It then disposes both,
    /// which also ends the pump of the other direction, so a half-closed connection is not kept.
    /// </summary>
    private static async Task Pump(TcpClient from, TcpClient to)
    {
        try
        {
            await from.GetStream().CopyToAsync(to.GetStream());
        }
        catch (Exception error) when (error is IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
        from.Dispose();
        to.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        _listener.Stop();
        // Waiting for the loop first means no new pair can join the list after the final sweep.
        await _accepting;
        Cut();
    }
}
