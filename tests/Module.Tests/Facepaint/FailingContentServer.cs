/*
 * Serves HTTP on a loopback port from construction until disposal. The constructor picks a port,
 * starts the listener and leaves one background loop answering requests in turn, and disposal ends
 * that loop.
 */
using System.Net;
using System.Net.Sockets;

namespace Module.Tests.Facepaint;

/// <summary>An HTTP server on 127.0.0.1 that serves the manifest it is given and answers every other file with one status.</summary>
public sealed class FailingContentServer : IDisposable
{
    private readonly HttpListener _listener = new();

    public FailingContentServer(byte[] manifest, int status)
    {
        // Binding to port 0 makes the system choose a free port, whose number the listener's
        // prefix needs.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        // Not awaited: the constructor returns once the loop waits for its first request.
        _ = ServeAsync(manifest, status);
    }

    public string BaseUrl { get; }

    private async Task ServeAsync(byte[] manifest, int status)
    {
        try
        {
            while (true)
            {
                var context = await _listener.GetContextAsync();
                var isManifest = context.Request.Url?.AbsolutePath == "/Android/Android";
                context.Response.StatusCode = isManifest ? 200 : status;
                var body = isManifest ? manifest : "server error"u8.ToArray();
                context.Response.ContentLength64 = body.Length;
                await context.Response.OutputStream.WriteAsync(body);
                context.Response.Close();
            }
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
    }

    /// <summary>
    /// Closing makes the pending wait for a request throw, and the loop's filter takes that as its
    /// end.
    /// </summary>
    public void Dispose() => _listener.Close();
}
