/*
 * Answers HTTP requests from a fixed table of paths, one connection at a time. The constructor
 * starts the listener and leaves ServeAsync running in the background; Dispose stops the listener,
 * which ends the pending accept and with it the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Module.Tests.Online;

/// <summary>An HTTP server on 127.0.0.1 that answers each path with a fixed text, for answers the club server never gives.</summary>
public sealed class CannedServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so Address has to read the real one from the
    /// listener.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, string> _answers;

    public CannedServer(Dictionary<string, string> answers)
    {
        _answers = answers;
        _listener.Start();
        _ = ServeAsync();
    }

    public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

    private async Task ServeAsync()
    {
        try
        {
            while (true)
            {
                using var client = await _listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII);
                var requestLine = await reader.ReadLineAsync() ?? "";
                // The headers are skipped up to the blank line, and a request body is not read.
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
                // "GET /a HTTP/1.1" yields "/a"; a line without a second part falls back to "/".
                var path = requestLine.Split(' ') is [_, var target, ..] ? target : "/";
                var body = Encoding.UTF8.GetBytes(_answers.GetValueOrDefault(path, ""));
                var status = _answers.ContainsKey(path) ? "200 OK" : "404 Not Found";
                // Content-Length counts UTF-8 bytes, which can exceed the number of characters.
                var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(head);
                await stream.WriteAsync(body);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException) { }
    }

    public void Dispose() => _listener.Stop();
}
