using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging.Abstractions;

namespace ClubServer.Hosting;

/// <summary>
/// Kestrel's socket transport with two changes. A connection past the <see cref="ConnectionLimits"/> is closed the
/// moment it is accepted, before anything is set up for it, so a flood holds no more descriptors than the limits allow.
/// And when the process runs out of descriptors all the same, the accept is not retried in a tight loop (the
/// waiting connections would stay queued while it spins): a descriptor kept in reserve is freed, the oldest waiting
/// connection accepted and closed, the reserve taken back, and the loop pauses a moment.
/// </summary>
internal sealed class LimitedSocketTransport(ConnectionLimits limits, Action<string> log) : IConnectionListenerFactory
{
    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        Socket socket;
        try
        {
            socket = SocketTransportOptions.CreateDefaultBoundListenSocket(endpoint);
        }
        catch (SocketException error) when (error.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            // What Kestrel's own transport throws, so the server reports the address it could not bind.
            throw new AddressInUseException(error.Message, error);
        }
        socket.Listen(512);
        return ValueTask.FromResult<IConnectionListener>(new Listener(socket, limits, log));
    }

    private sealed class Listener(Socket socket, ConnectionLimits limits, Action<string> log) : IConnectionListener
    {
        private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(20);

        private readonly SocketConnectionContextFactory _contexts = new(new SocketConnectionFactoryOptions(), NullLogger.Instance);
        private FileStream? _reserve = OpenReserve();
        private static readonly TimeSpan QuietBeforeLoggingAgain = TimeSpan.FromSeconds(10);
        private long _lastShedTicks = long.MinValue / 2;

        public EndPoint EndPoint { get; } = socket.LocalEndPoint!;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            while (true)
            {
                try
                {
                    var accepted = await socket.AcceptAsync(cancellationToken);
                    if (!limits.TryEnter((accepted.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None))
                    {
                        accepted.Dispose();
                        continue;
                    }
                    accepted.NoDelay = true;
                    return _contexts.Create(accepted);
                }
                catch (ObjectDisposedException)
                {
                    return null;
                }
                catch (OperationCanceledException)
                {
                    return null;
                }
                catch (SocketException error) when (error.SocketErrorCode == SocketError.OperationAborted)
                {
                    return null;
                }
                catch (SocketException error) when (error.SocketErrorCode is SocketError.TooManyOpenSockets or SocketError.NoBufferSpaceAvailable)
                {
                    // One line per spell of shortage, not one per connection closed.
                    var now = Environment.TickCount64;
                    if (now - _lastShedTicks > QuietBeforeLoggingAgain.TotalMilliseconds)
                        log("refused by the HTTP server: the process has no descriptors left; waiting connections are closed until some are free");
                    _lastShedTicks = now;
                    await ShedOneAsync(cancellationToken);
                }
                catch (SocketException)
                {
                    // A connection reset while it waited in the backlog: take the next.
                }
            }
        }

        private async Task ShedOneAsync(CancellationToken cancellationToken)
        {
            _reserve?.Dispose();
            _reserve = null;
            try
            {
                using var waiting = new CancellationTokenSource(Pause);
                using var either = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, waiting.Token);
                (await socket.AcceptAsync(either.Token)).Dispose();
            }
            catch (Exception error) when (error is SocketException or OperationCanceledException)
            {
            }
            finally
            {
                _reserve = OpenReserve();
            }
            await Task.Delay(Pause, CancellationToken.None);
        }

        private static FileStream? OpenReserve()
        {
            try
            {
                return new FileStream(OperatingSystem.IsWindows() ? "NUL" : "/dev/null", FileMode.Open, FileAccess.Read);
            }
            catch (IOException)
            {
                return null;
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            socket.Dispose();
            return ValueTask.CompletedTask;
        }

        public ValueTask DisposeAsync()
        {
            socket.Dispose();
            _contexts.Dispose();
            _reserve?.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
