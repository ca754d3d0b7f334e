namespace ClubModule.Online;

/// <summary>One goal's signed submission, ready to send: POST <see cref="Url"/> with <see cref="Body"/> and the ticket header.</summary>
public sealed record ScoreRequest(string Url, string Body, string Timestamp, string Signature, string Ticket)
{
    public const string ContentType = "application/json";
    public const string TicketHeader = "X-Varnix-Ticket";

    public byte[] BodyBytes => System.Text.Encoding.UTF8.GetBytes(Body);
}
