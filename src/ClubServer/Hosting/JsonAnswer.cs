using Microsoft.AspNetCore.Http;

namespace ClubServer.Hosting;

/// <summary>The short JSON answers of the services: {"error": "..."} with a status code, or {"status": "..."}.</summary>
internal static class JsonAnswer
{
    /// <summary>An error answer whose message is also the reason <see cref="FailureLog"/> writes down.</summary>
    public static IResult Error(int statusCode, string message) => new ErrorResult(statusCode, message);

    public static IResult Status(string status) => Results.Json(new Dictionary<string, string> { ["status"] = status });

    private sealed class ErrorResult(int statusCode, string message) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            FailureLog.SetReason(context, message);
            return Results.Json(new Dictionary<string, string> { ["error"] = message }, statusCode: statusCode).ExecuteAsync(context);
        }
    }
}
