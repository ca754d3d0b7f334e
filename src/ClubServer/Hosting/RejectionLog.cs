using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace ClubServer.Hosting;

/// <summary>
/// The requests the HTTP server itself turns away before any handler sees them (headers too slow, too large or
/// malformed), as one line each; the reason is cut before any quoted request text, so no header value is written.
/// </summary>
internal sealed class RejectionLog(Action<string> log) : ILoggerProvider, ILogger
{
    public const string Category = "Microsoft.AspNetCore.Server.Kestrel.BadRequests";

    public ILogger CreateLogger(string categoryName) => categoryName == Category ? this : NullLogger.Instance;

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (exception is not BadHttpRequestException rejected) return;
        var reason = rejected.Message;
        var detail = reason.IndexOf(": ", StringComparison.Ordinal);
        log($"refused by the HTTP server {rejected.StatusCode}: {(detail < 0 ? reason : reason[..detail])}");
    }

    public void Dispose()
    {
    }
}
