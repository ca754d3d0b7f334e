/*
 * Turns the raw bytes of a goal's body into a ScoreSubmission, or into null and a one-line reason
 * that ScoreEndpoint sends back with status 400. Parse opens the JSON and hands its root to Read,
 * which checks the fields in a fixed order and stops at the first that fails, so a body with
 * several mistakes reports one. TryText does the checks that the text fields share. No state is
 * kept between calls.
 */
using System.Text.Json;

namespace ClubServer.Scores;

/// <summary>Reads and checks a goal's body: {"user": {"userName", "userEmail", "sessionId", "score": {"score", "targetName", "valid"}}}.</summary>
internal static class ScoreSubmissionParser
{
    public const int MaxUserName = 256;
    public const int MaxEmail = 320;
    /// <summary>
    /// Both the limit TryText applies and the exact length Read demands: 32 hexadecimal digits and
    /// 4 hyphens.
    /// </summary>
    public const int MaxSessionId = 36;

    /// <summary>The only score a goal can carry: the game posts one point per goal.</summary>
    public const string GoalScore = "1";
    public const int MaxTargetName = 64;

    /// <summary>
    /// A valid body nests three objects; one nested deeper than 8 makes JsonDocument throw
    /// JsonException, so it is answered as invalid JSON.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 8 };

    /// <summary>Returns the submission, or null with the reason in <paramref name="error"/>.</summary>
    public static ScoreSubmission? Parse(ReadOnlyMemory<byte> body, out string error)
    {
        try
        {
            // The document's memory is released on return; the submission outlives it because
            // GetString makes strings of their own.
            using var document = JsonDocument.Parse(body, Options);
            return Read(document.RootElement, out error);
        }
        catch (Exception parseError) when (parseError is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a string escape that is not valid UTF-16, such as half a surrogate pair.
            error = "body is not valid JSON";
            return null;
        }
    }

    private static ScoreSubmission? Read(JsonElement root, out string error)
    {
        // Stays empty on success; TryText takes it by ref and writes to it only when it fails.
        error = "";
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("user", out var user) || user.ValueKind != JsonValueKind.Object)
            return Fail("body must be an object with a \"user\" object", out error);
        if (!TryText(user, "userName", MaxUserName, out var userName, ref error)
            || !TryText(user, "userEmail", MaxEmail, out var email, ref error)
            || !TryText(user, "sessionId", MaxSessionId, out var sessionId, ref error))
            return null;
        if (userName.Length == 0) return Fail("\"userName\" is empty", out error);
        // The game's session ids are UUIDs; their fixed shape keeps characters from sliding between signed fields.
        if (sessionId.Length != MaxSessionId || !Guid.TryParseExact(sessionId, "D", out _))
            return Fail("\"sessionId\" must be a UUID (8-4-4-4-12 hexadecimal digits)", out error);
        if (!user.TryGetProperty("score", out var score) || score.ValueKind != JsonValueKind.Object)
            return Fail("\"user\" must hold a \"score\" object", out error);
        // The limit of 6 is wider than the one accepted value, so "12" gets the clearer message
        // below, while "1234567" is reported as too long.
        if (!TryText(score, "score", 6, out var scoreText, ref error) || !TryText(score, "targetName", MaxTargetName, out var target, ref error))
            return null;
        // Compared as text, since this text goes into the signature: "01" and "1.0" are refused.
        if (scoreText != GoalScore) return Fail($"\"score\" must be \"{GoalScore}\": a goal is worth one point", out error);
        // All is true for an empty string, so emptiness needs its own test.
        if (target.Length == 0 || !target.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            return Fail("\"targetName\" must be ASCII letters, digits, '_' or '-'", out error);
        // The kind is tested before TryGetInt32, which throws on anything but a number; true and
        // "1" are refused here.
        if (!score.TryGetProperty("valid", out var valid) || valid.ValueKind != JsonValueKind.Number || !valid.TryGetInt32(out var validValue) || validValue != 1)
            return Fail("\"valid\" must be the number 1", out error);
        return new ScoreSubmission(userName, email, sessionId, scoreText, target);
    }

    private static bool TryText(JsonElement owner, string name, int maxLength, out string value, ref string error)
    {
        value = "";
        if (!owner.TryGetProperty(name, out var element) || element.ValueKind != JsonValueKind.String)
        {
            error = $"\"{name}\" must be a string";
            return false;
        }
        // Throws InvalidOperationException on a broken escape, which Parse catches; it cannot be
        // null once the kind is String.
        value = element.GetString()!;
        if (StorableText.Characters(value) > maxLength)
        {
            error = $"\"{name}\" is longer than {maxLength} characters";
            return false;
        }
        if (!StorableText.IsStorable(value))
        {
            error = $"\"{name}\" holds a NUL character or broken UTF-16";
            return false;
        }
        return true;
    }

    private static ScoreSubmission? Fail(string reason, out string error)
    {
        error = reason;
        return null;
    }
}
