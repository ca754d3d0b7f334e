using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Connections;

namespace ClubServer.Hosting;

/// <summary>
/// How many connections the server holds, in all and per client address: past either limit a new connection is
/// closed at once (<see cref="LimitedSocketTransport"/>), so clients that connect and send nothing cannot use up the
/// process's descriptors or lock others out. A client that reaches a limit is logged once, not once per connection.
/// </summary>
internal sealed class ConnectionLimits(int total, int perAddress, Action<string> log)
{
    private readonly ConcurrentDictionary<IPAddress, int> _byAddress = new();
    private readonly ConcurrentDictionary<IPAddress, byte> _turnedAway = new();
    private int _open;
    private int _fullLogged;

    /// <summary>The connection middleware that gives a connection's place back when it ends.</summary>
    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
        try
        {
            await next(connection);
        }
        finally
        {
            Leave(address);
        }
    };

    /// <summary>Takes a place for a new connection from this address; false when it must be closed.</summary>
    public bool TryEnter(IPAddress address)
    {
        if (Interlocked.Increment(ref _open) > total)
        {
            Interlocked.Decrement(ref _open);
            if (Interlocked.Exchange(ref _fullLogged, 1) == 0)
                log($"refused by the HTTP server: {total} connections are open, the most it holds; new ones are closed until some end");
            return false;
        }
        var held = _byAddress.AddOrUpdate(address, 1, (_, count) => count + 1);
        if (held <= perAddress) return true;
        Leave(address);
        if (_turnedAway.TryAdd(address, 0))
            log($"refused by the HTTP server: {address} holds {perAddress} connections, the most one address may; its new ones are closed until some end");
        return false;
    }

    private void Leave(IPAddress address)
    {
        var left = Interlocked.Decrement(ref _open);
        if (left < total * 3 / 4) Volatile.Write(ref _fullLogged, 0);
        var held = _byAddress.AddOrUpdate(address, 0, (_, count) => count - 1);
        if (held <= 0) _byAddress.TryRemove(new KeyValuePair<IPAddress, int>(address, 0));
        if (held < perAddress * 3 / 4) _turnedAway.TryRemove(address, out _);
    }
}
