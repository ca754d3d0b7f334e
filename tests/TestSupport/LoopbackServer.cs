/*
 * Listens on a loopback port and serves each accepted connection in its own unawaited task, so a
 * slow or silent answer doesn't hold up the others. One connection carries one request: it is read
 * to its declared length, recorded, passed to the test's function and answered, then the
 * connection is closed. The request and client lists are shared between these tasks and the test,
 * so both are used under their locks. Dispose ends the loop and the open connections by making
 * their pending calls throw.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>
/// An HTTP/1.1 server on 127.0.0.1 for answers the club services never give: each request is recorded whole and
/// answered by the function the test gives (a status and body, sent slowly or chunked, or no answer at all).
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Address reads back once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<LoopbackRequest, LoopbackAnswer> _answer;
    /// <summary>
    /// Holds accepted connections so that Dispose can close those still open, such as silent ones.
    /// </summary>
    private readonly List<TcpClient> _clients = new();
    private readonly List<LoopbackRequest> _requests = new();

    public LoopbackServer(Func<LoopbackRequest, LoopbackAnswer> answer)
    {
        _answer = answer;
        _listener.Start();
        _ = AcceptAsync();
    }

    /// <summary>A server that answers every request alike.</summary>
    public LoopbackServer(LoopbackAnswer answer) : this(_ => answer) { }

    /// <summary>The base address, ending in "/".</summary>
    public string Address => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    public Uri Uri => new(Address);

    /// <summary>The requests received so far, oldest first.</summary>
    public IReadOnlyList<LoopbackRequest> Requests
    {
        // Copies under the lock, so a test can enumerate the result while further requests arrive.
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
            var request = await ReadRequestAsync(stream);
            if (request is null) return;
            // Recorded before the answer is made, so a request shows up in Requests even when it
            // is never answered.
            lock (_requests) _requests.Add(request);
            var answer = _answer(request);
            // Leaves the connection open: the caller keeps waiting until it gives up or the server
            // is disposed.
            if (answer.Silent) return;
            await WriteAnswerAsync(stream, answer);
            client.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException) { }
    }

    /// <summary>
    /// Returns null if the peer closes before the head is complete; a body cut short is returned as
    /// far as it came.
    /// </summary>
    private static async Task<LoopbackRequest?> ReadRequestAsync(NetworkStream stream)
    {
        var received = new List<byte>();
        var buffer = new byte[4096];
        int headEnd;
        // A read may end anywhere, even inside the blank line, so the search runs over everything
        // received so far.
        while ((headEnd = IndexOfBlankLine(received)) < 0)
        {
            int read = await stream.ReadAsync(buffer);
            if (read == 0) return null;
            received.AddRange(buffer.AsSpan(0, read).ToArray());
        }
        var head = Encoding.ASCII.GetString(received.ToArray(), 0, headEnd);
        var lines = head.Split("\r\n");
        int length = lines.Skip(1).Select(line => line.Split(':', 2))
            .Where(p => p.Length == 2 && p[0].Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(p => int.Parse(p[1].Trim())).FirstOrDefault();
        // The 4 is the blank line's own bytes. Body bytes that arrived with the head already
        // count, and without a Content-Length the length is 0.
        while (received.Count < headEnd + 4 + length)
        {
            int read = await stream.ReadAsync(buffer);
            if (read == 0) break;
            received.AddRange(buffer.AsSpan(0, read).ToArray());
        }
        var parts = lines[0].Split(' ');
        var body = received.Skip(headEnd + 4).ToArray();
        return new LoopbackRequest(parts[0], parts.Length > 1 ? parts[1] : "/", head, body);
    }

    private static async Task WriteAnswerAsync(NetworkStream stream, LoopbackAnswer answer)
    {
        var reason = answer.Status switch { 200 => "OK", 404 => "Not Found", 500 => "Internal Server Error", _ => "Status" };
        var framing = answer.Chunked ? "Transfer-Encoding: chunked" : $"Content-Length: {answer.Body.Length}";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {answer.Status} {reason}\r\nContent-Type: {answer.ContentType}\r\n{framing}\r\nConnection: close\r\n\r\n"));
        // Integer division can give one piece more than asked: 10 bytes in 3 pieces go out as 3,
        // 3, 3 and 1. The minimum of 1 keeps the loop advancing when there are more pieces than
        // bytes.
        int piece = answer.Pieces <= 1 ? Math.Max(1, answer.Body.Length) : Math.Max(1, answer.Body.Length / answer.Pieces);
        for (int at = 0; at < answer.Body.Length; at += piece)
        {
            var part = answer.Body.AsMemory(at, Math.Min(piece, answer.Body.Length - at));
            // A chunk's size line is hexadecimal, so 26 bytes are announced as 1A.
            if (answer.Chunked) await stream.WriteAsync(Encoding.ASCII.GetBytes($"{part.Length:X}\r\n"));
            await stream.WriteAsync(part);
            if (answer.Chunked) await stream.WriteAsync("\r\n"u8.ToArray());
            await stream.FlushAsync();
            if (answer.Pause > TimeSpan.Zero) await Task.Delay(answer.Pause);
        }
        // The zero-length chunk marks the end of a chunked body, and is all that is sent for an
        // empty one.
        if (answer.Chunked) await stream.WriteAsync("0\r\n\r\n"u8.ToArray());
    }

    private static int IndexOfBlankLine(List<byte> bytes)
    {
        for (int i = 0; i + 3 < bytes.Count; i++)
            if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n') return i;
        return -1;
    }

    public void Dispose()
    {
        // Stopping makes the pending accept throw, which AcceptAsync catches as its way out.
        _listener.Stop();
        lock (_clients) foreach (var client in _clients) client.Dispose();
    }
}
