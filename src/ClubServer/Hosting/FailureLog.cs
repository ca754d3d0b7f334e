using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;

namespace ClubServer.Hosting;

/// <summary>
/// One log line for every answer of 400 or more, with the reason the services gave; an exception that escapes a
/// handler becomes a logged 500. Lines name the method, path, status and peer, never a header, query or body.
/// </summary>
internal static class FailureLog
{
    private const string ReasonKey = "club.failure-reason";
    private const int MaxPathShown = 200;

    public static void SetReason(HttpContext context, string reason) => context.Items[ReasonKey] = reason;

    public static Func<RequestDelegate, RequestDelegate> Middleware(Action<string> log) => next => async context =>
    {
        try
        {
            await next(context);
        }
        catch (BadHttpRequestException rejected) when (!context.Response.HasStarted)
        {
            // The client's own fault, found by the HTTP server while a handler read the body (bad chunk framing, a
            // body too large or too slow): its status, and this line instead of the HTTP server's own.
            RejectionLog.Handled(rejected);
            await JsonAnswer.Error(rejected.StatusCode, RejectionLog.Reason(rejected)).ExecuteAsync(context);
        }
        catch (Exception error) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
        {
            SetReason(context, $"{error.GetType().Name}: {error.Message}");
            context.Response.Clear();
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            await context.Response.WriteAsJsonAsync(new Dictionary<string, string> { ["error"] = "internal error" });
        }
        finally
        {
            var status = context.Response.StatusCode;
            if (status >= 400)
            {
                // A database's message may run over several lines: the log keeps one line per request.
                var reason = string.Join(' ', (context.Items[ReasonKey] as string ?? ReasonPhrases.GetReasonPhrase(status))
                    .Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                log($"{(status >= 500 ? "failed" : "refused")} {context.Request.Method} {Shown(context.Request.Path.Value ?? "")} {status} " +
                    $"from {context.Connection.RemoteIpAddress}: {reason}");
            }
        }
    };

    // The path is the client's text: no line breaks or other controls reach the log, and not too much of it.
    private static string Shown(string path)
    {
        var text = path.Length > MaxPathShown ? path[..MaxPathShown] + "..." : path;
        return string.Create(text.Length, text, (span, source) =>
        {
            for (var i = 0; i < span.Length; i++) span[i] = char.IsControl(source[i]) ? '?' : source[i];
        });
    }
}
