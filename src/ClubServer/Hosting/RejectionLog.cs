using System.Runtime.CompilerServices;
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

    // Refusals a handler already answered and logged with its request line.
    private static readonly ConditionalWeakTable<BadHttpRequestException, object> Answered = [];

    /// <summary>Marks a refusal that <see cref="FailureLog"/> answered and logged, so it is not logged twice.</summary>
    public static void Handled(BadHttpRequestException rejected) => Answered.AddOrUpdate(rejected, Answered);

    /// <summary>The HTTP server's reason, cut before any quoted request text.</summary>
    public static string Reason(BadHttpRequestException rejected)
    {
        var reason = rejected.Message;
        var detail = reason.IndexOf(": ", StringComparison.Ordinal);
        return detail < 0 ? reason : reason[..detail];
    }

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (exception is not BadHttpRequestException rejected || Answered.TryGetValue(rejected, out _)) return;
        log($"refused by the HTTP server {rejected.StatusCode}: {Reason(rejected)}");
    }

    public void Dispose()
    {
    }
}
