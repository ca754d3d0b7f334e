using Microsoft.AspNetCore.Http;

namespace ClubServer.Hosting;

/// <summary>The short JSON answers of the services: {"error": "..."} with a status code, or {"status": "..."}.</summary>
internal static class JsonAnswer
{
    public static IResult Error(int statusCode, string message) => Results.Json(new Dictionary<string, string> { ["error"] = message }, statusCode: statusCode);

    public static IResult Status(string status) => Results.Json(new Dictionary<string, string> { ["status"] = status });
}
