/*
 * Serves HTTP on a loopback port with answers fixed at construction. The constructor stores them,
 * finds a port and starts a loop that hands each request to its own task, so a slow bundle does
 * not hold up other requests. Disposal closes the listener, which ends the loop.
 */
using System.Net;
using System.Net.Sockets;

namespace Module.Tests.Facepaint;

/// <summary>
/// An HTTP server on 127.0.0.1 for what the club services never do: it serves the manifest it is given, and answers the
/// bundle with an error status, or sends it slowly in small pieces, with or without announcing its length.
/// </summary>
public sealed class ScriptedContentServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly byte[] _manifest;
    /// <summary>
    /// Null makes every request but the manifest's get the error text with the given status.
    /// </summary>
    private readonly byte[]? _bundle;
    private readonly int _status;
    private readonly TimeSpan _pause;

    private readonly bool _chunked;

    public ScriptedContentServer(byte[] manifest, int status = 200, byte[]? bundle = null, TimeSpan pause = default, bool chunked = false)
    {
        _chunked = chunked;
        _manifest = manifest;
        _status = status;
        _bundle = bundle;
        _pause = pause;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        // Started last, because the answers read the fields set above.
        _ = ServeAsync();
    }

    public string BaseUrl { get; }

    private async Task ServeAsync()
    {
        try
        {
            while (true)
            {
                var context = await _listener.GetContextAsync();
                _ = AnswerAsync(context);
            }
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        try
        {
            var isManifest = context.Request.Url?.AbsolutePath == "/Android/Android";
            var body = isManifest ? _manifest : _bundle ?? "server error"u8.ToArray();
            // A bundle takes precedence over the status: when one is given, the answer is 200
            // whatever status was passed.
            context.Response.StatusCode = isManifest || _bundle is not null ? 200 : _status;
            // Chunked sending leaves the length out, so the client cannot know the total in
            // advance.
            if (_chunked && !isManifest) context.Response.SendChunked = true;
            else context.Response.ContentLength64 = body.Length;
            // With a pause, 1000 bytes go out as 20 pieces of 50, and 1010 bytes need a 21st piece
            // of 10. The minimum of 1 keeps the loop moving for bodies under 20 bytes.
            var piece = isManifest || _pause == TimeSpan.Zero ? body.Length : Math.Max(1, body.Length / 20);
            for (var at = 0; at < body.Length; at += piece)
            {
                await context.Response.OutputStream.WriteAsync(body.AsMemory(at, Math.Min(piece, body.Length - at)));
                // Pushes each piece out before the pause, so that the client sees progress.
                await context.Response.OutputStream.FlushAsync();
                if (!isManifest) await Task.Delay(_pause);
            }
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException or IOException) { }
    }

    public void Dispose() => _listener.Close();
}
