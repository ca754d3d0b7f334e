/*
 * Serves canned HTTP answers over a real socket, so that client code can be tested without a
 * network. The constructor starts listening and launches an accept loop, which hands each
 * connection to its own serving task; that task reads one request, stores its text, answers and
 * closes. The request and client lists are shared between these tasks and the test's thread, so
 * each access takes the list's lock.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Networking;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 that records each request (head and body) and answers with a fixed status and body,
/// or, when <see cref="Silent"/>, reads the request and never answers.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Address reads back once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> _clients = new();
    private readonly List<string> _requests = new();

    public LoopbackHttpServer(int status = 200, string body = "", bool silent = false)
    {
        Status = status;
        Body = body;
        Silent = silent;
        _listener.Start();
        // Not awaited: the loop runs on until Stop in Dispose makes the pending accept throw,
        // which AcceptAsync catches as its normal end.
        _ = AcceptAsync();
    }

    public int Status { get; }
    public string Body { get; }
    public bool Silent { get; }
    public string Address => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    public IReadOnlyList<string> Requests
    {
        // Returns a copy, so a caller can enumerate it while further requests arrive.
        get { lock (_requests) return _requests.ToArray(); }
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync();
                lock (_clients) _clients.Add(client);
                _ = ServeAsync(client);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var received = new List<byte>();
            var buffer = new byte[4096];
            int headEnd;
            while ((headEnd = IndexOfBlankLine(received)) < 0)
            {
                var read = await stream.ReadAsync(buffer);
                if (read == 0) return;
                received.AddRange(buffer.AsSpan(0, read).ToArray());
            }
            var head = Encoding.ASCII.GetString(received.ToArray(), 0, headEnd);
            // Splitting at the first colon alone keeps values that contain colons whole. Without a
            // Content-Length header the result is 0 and no body is awaited.
            var length = head.Split("\r\n").Select(line => line.Split(':', 2)).Where(p => p.Length == 2 && p[0].Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                .Select(p => int.Parse(p[1].Trim())).FirstOrDefault();
            // The 4 is the blank line's own bytes: with the head ending at 100 and a length of 20,
            // reading goes on until 124 bytes are in.
            while (received.Count < headEnd + 4 + length)
            {
                var read = await stream.ReadAsync(buffer);
                if (read == 0) break;
                received.AddRange(buffer.AsSpan(0, read).ToArray());
            }
            // Stored before the answer is written, so a client that has its answer will find its
            // request listed.
            lock (_requests) _requests.Add(Encoding.UTF8.GetString(received.ToArray()));
            // Leaves the connection open, so the client keeps waiting until Dispose closes it.
            if (Silent) return;
            var body = Encoding.UTF8.GetBytes(Body);
            var reason = Status switch { 200 => "OK", 404 => "Not Found", 500 => "Internal Server Error", _ => "Status" };
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {Status} {reason}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
            await stream.WriteAsync(body);
            client.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException) { }
    }

    private static int IndexOfBlankLine(List<byte> bytes)
    {
        for (var i = 0; i + 3 < bytes.Count; i++)
            if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n') return i;
        return -1;
    }

    public void Dispose()
    {
        _listener.Stop();
        lock (_clients) foreach (var client in _clients) client.Dispose();
    }
}
