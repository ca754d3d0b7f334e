using System.Net;
using System.Net.Http.Headers;
using Engine.Routines;

namespace Engine.Networking;

/// <summary>
/// One HTTP request. <see cref="Send"/> starts it in the background and returns at once; routines poll
/// <see cref="IsDone"/> (or yield <see cref="WaitUntilDone"/>), then read <see cref="Error"/>, <see cref="ResponseCode"/> and <see cref="Text"/>.
/// HTTPS uses the platform's standard certificate validation; plain HTTP is allowed only to loopback addresses.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly HttpClient SharedClient = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.All,
        AllowAutoRedirect = false,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly List<(string Name, string Value)> _headers = new();
    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _isDone;
    private bool _started;
    private byte[] _data = [];
    private string? _text;
    private long _bytesReceived;

    private WebRequest(HttpMethod method, string url, byte[]? body, string? contentType)
    {
        Method = method;
        Url = url;
        Body = body;
        ContentType = contentType;
    }

    public static WebRequest Get(string url) => new(HttpMethod.Get, url, null, null);

    public static WebRequest Post(string url, byte[] body, string contentType) => new(HttpMethod.Post, url, body, contentType);

    public HttpMethod Method { get; }
    public string Url { get; }
    public byte[]? Body { get; }
    public string? ContentType { get; }
    public IReadOnlyList<(string Name, string Value)> Headers => _headers;

    /// <summary>From the start of sending to the end of the answer; the request fails with a time-out error after it.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(100);

    public bool IsDone => _isDone;

    /// <summary>Empty while running and on success; otherwise what went wrong (no connection, time-out, refused address, an HTTP error status).</summary>
    public string Error { get; private set; } = "";

    /// <summary>The HTTP status of the answer; 0 when none arrived.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The answer's body as text; empty when there was none.</summary>
    public string Text => _text ??= System.Text.Encoding.UTF8.GetString(_data);

    /// <summary>The answer's body as it arrived; empty when there was none.</summary>
    public byte[] Data => _data;

    /// <summary>Body bytes received so far; safe to read from the main thread while the request runs.</summary>
    public long BytesReceived => Interlocked.Read(ref _bytesReceived);

    /// <summary>The body's announced length (Content-Length); null when the server gave none or no answer came yet.</summary>
    public long? BytesExpected { get; private set; }

    /// <summary>The answer's ETag header, when it had one.</summary>
    public string? ETag { get; private set; }

    /// <summary>A larger body is refused with an error instead of being held in memory.</summary>
    public long MaxBodyBytes { get; set; } = 1L << 30;

    public WaitUntil WaitUntilDone() => new(() => _isDone);

    /// <summary>Headers are sent exactly as given, an empty value included.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (_started) throw new InvalidOperationException("headers must be set before the request is sent");
        _headers.Add((name, value));
    }

    /// <summary>Starts the request on a pool thread; nothing of it runs on the caller's thread.</summary>
    public WebRequest Send()
    {
        MarkStarted();
        _ = Task.Run(RunAsync);
        return this;
    }

    /// <summary>Sends from a task of the caller's (a loader running off the main thread); completes when the outcome is known.</summary>
    public Task SendAsync()
    {
        MarkStarted();
        return Task.Run(RunAsync);
    }

    /// <summary>Sends and waits for the outcome on the caller's thread, for at most <see cref="Timeout"/>; true on success.</summary>
    public bool SendAndWait()
    {
        MarkStarted();
        Task.Run(RunAsync).GetAwaiter().GetResult();
        return Error.Length == 0;
    }

    private void MarkStarted()
    {
        if (_started) throw new InvalidOperationException("a web request is sent only once");
        _started = true;
    }

    private async Task RunAsync()
    {
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var address))
            {
                Error = $"{Url} is not a valid address";
                return;
            }
            if (TransportPolicy.Refusal(address) is { } refusal)
            {
                Error = refusal;
                return;
            }
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
            timeout.CancelAfter(Timeout);
            using var message = new HttpRequestMessage(Method, address);
            if (Body is not null)
            {
                message.Content = new ByteArrayContent(Body);
                if (ContentType is not null) message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(ContentType);
            }
            foreach (var (name, value) in _headers)
                if (!message.Headers.TryAddWithoutValidation(name, value)) message.Content?.Headers.TryAddWithoutValidation(name, value);
            try
            {
                using var response = await SharedClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
                ResponseCode = (int)response.StatusCode;
                BytesExpected = response.Content.Headers.ContentLength;
                ETag = response.Headers.ETag?.ToString();
                var body = await ReadBodyAsync(response.Content, timeout.Token);
                if (!response.IsSuccessStatusCode) Error = $"HTTP/{response.Version} {ResponseCode} {response.ReasonPhrase}";
                else if (body is null) Error = $"the answer is larger than {MaxBodyBytes} bytes";
                else if (BytesExpected is { } expected && body.Length != expected)
                    Error = $"the answer ended after {body.Length} of {expected} bytes";
                _data = body ?? [];
            }
            catch (OperationCanceledException) when (!_cancel.IsCancellationRequested)
            {
                Error = $"Request timeout after {Timeout.TotalMilliseconds:0} ms";
            }
            catch (OperationCanceledException)
            {
                Error = "Request aborted";
            }
            catch (HttpRequestException e)
            {
                Error = e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message;
            }
        }
        catch (Exception e)
        {
            Error = e.Message;
        }
        finally
        {
            _isDone = true;
        }
    }

    // Read in pieces, so the bytes received can be shown while a large answer arrives.
    private async Task<byte[]?> ReadBodyAsync(HttpContent content, CancellationToken cancel)
    {
        if (BytesExpected > MaxBodyBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(cancel);
        using var buffer = new MemoryStream(BytesExpected is { } n ? (int)Math.Min(n, 64 << 20) : 0);
        var chunk = new byte[64 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes) return null;
            buffer.Write(chunk, 0, read);
            Interlocked.Add(ref _bytesReceived, read);
        }
        return buffer.ToArray();
    }

    /// <summary>Aborts the request when it is still running.</summary>
    public void Dispose()
    {
        if (!_isDone) _cancel.Cancel();
    }
}
