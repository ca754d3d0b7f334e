using System.Net;
using System.Net.Http.Headers;

namespace Engine;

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
    public string Text { get; private set; } = "";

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
                using var response = await SharedClient.SendAsync(message, HttpCompletionOption.ResponseContentRead, timeout.Token);
                ResponseCode = (int)response.StatusCode;
                Text = await response.Content.ReadAsStringAsync(timeout.Token);
                if (!response.IsSuccessStatusCode) Error = $"HTTP/{response.Version} {ResponseCode} {response.ReasonPhrase}";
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

    /// <summary>Aborts the request when it is still running.</summary>
    public void Dispose()
    {
        if (!_isDone) _cancel.Cancel();
    }
}
