using System.Text;

namespace TestSupport;

/// <summary>
/// How a <see cref="LoopbackServer"/> answers one request: a status and a body, sent in <see cref="Pieces"/> with
/// <see cref="Pause"/> after each, with or without announcing its length; or, when <see cref="Silent"/>, never.
/// </summary>
public sealed record LoopbackAnswer(int Status, byte[] Body, string ContentType = "application/octet-stream")
{
    public int Pieces { get; init; } = 1;
    public TimeSpan Pause { get; init; }
    public bool Chunked { get; init; }
    public bool Silent { get; init; }

    public static LoopbackAnswer Text(string text, int status = 200, string contentType = "text/plain") =>
        new(status, Encoding.UTF8.GetBytes(text), contentType);

    public static LoopbackAnswer Json(string json, int status = 200) => Text(json, status, "application/json");

    public static LoopbackAnswer Bytes(byte[] body, int status = 200) => new(status, body);

    /// <summary>Reads the request and never answers.</summary>
    public static LoopbackAnswer None { get; } = new(0, []) { Silent = true };
}
