using ClubServer.Hosting;
using ClubServer.Profiles;
using Microsoft.AspNetCore.Http;

namespace ClubServer.Scores;

/// <summary>POST "/argame2/score?ts=..&amp;sign=..": checks a goal's signature and timestamp, refuses replays, stores it.</summary>
internal sealed class ScoreEndpoint(GoalWriter writer, TicketBook tickets, string signingKey, TimeProvider clock, TimeSpan tolerance)
{
    public const string Path = "/argame2/score";
    public const int MaxBodyBytes = 4096;
    public const string TicketHeader = "X-Varnix-Ticket";
    private const int SignatureLength = 128;

    public async Task<IResult> HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var body = await RequestBody.ReadAsync(request, MaxBodyBytes);
        if (body is null) return JsonAnswer.Error(StatusCodes.Status413PayloadTooLarge, $"body is larger than {MaxBodyBytes} bytes");
        if (!request.Headers.TryGetValue(TicketHeader, out var ticket)) return JsonAnswer.Error(StatusCodes.Status400BadRequest, "missing X-Varnix-Ticket header");
        if (request.ContentType is not { } contentType || !contentType.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
            return JsonAnswer.Error(StatusCodes.Status400BadRequest, "Content-Type must be application/json");

        var timestampText = request.Query["ts"].ToString();
        var signature = request.Query["sign"].ToString();
        if (!long.TryParse(timestampText, System.Globalization.NumberStyles.AllowLeadingSign, null, out var timestamp) || timestampText.Length > 11)
            return JsonAnswer.Error(StatusCodes.Status400BadRequest, "query \"ts\" must be Unix time in whole seconds");
        if (signature.Length != SignatureLength || !signature.All(char.IsAsciiHexDigitLower))
            return JsonAnswer.Error(StatusCodes.Status400BadRequest, "query \"sign\" must be 128 lower-case hexadecimal digits");

        var submission = ScoreSubmissionParser.Parse(body, out var error);
        if (submission is null) return JsonAnswer.Error(StatusCodes.Status400BadRequest, error);

        var now = clock.GetUtcNow();
        if (Math.Abs(now.ToUnixTimeSeconds() - timestamp) > tolerance.TotalSeconds)
            return JsonAnswer.Error(StatusCodes.Status401Unauthorized, "timestamp is too far from the server's clock");
        // The game signs the e-mail address as it holds it (white space and all) and sends it trimmed: for a user this
        // service signed in, the address it keeps is the one signed; for anyone else only the body's can be. Earlier
        // builds of the game signed the trimmed address, so that one is taken for a signed-in user too.
        var held = await tickets.FindAsync(ticket.ToString());
        if (held is not null && held.Email.Trim() != submission.UserEmail)
            return JsonAnswer.Error(StatusCodes.Status401Unauthorized, "\"userEmail\" is not the address of the ticket's user");
        if (!SignedOver(submission.UserEmail) && (held is null || held.Email == submission.UserEmail || !SignedOver(held.Email)))
            return JsonAnswer.Error(StatusCodes.Status401Unauthorized, "signature does not match");

        // A user this service signed in counts under the address it holds for them: another account whose address
        // differs only by white space is another player.
        var player = PlayerKey.Of(held?.Email ?? submission.UserEmail);
        var goal = new GoalRecord(timestamp, signature, submission.UserName, player, submission.SessionId, 1,
            submission.TargetName, now.ToUnixTimeMilliseconds());
        return await writer.AddAsync(goal)
            ? JsonAnswer.Status("stored")
            : JsonAnswer.Error(StatusCodes.Status409Conflict, "this submission was already received");

        bool SignedOver(string email) => ScoreSignature.Matches(
            ScoreSignature.Compute(submission.UserName, email, submission.SessionId, submission.ScoreText, submission.TargetName, signingKey, timestampText),
            signature);
    }
}
