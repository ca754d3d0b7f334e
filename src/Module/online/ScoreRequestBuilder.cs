using System.Globalization;

namespace ClubModule.Online;

/// <summary>Composes one goal's submission: the JSON body written piece by piece, the timestamp and the signature over the same values.</summary>
public static class ScoreRequestBuilder
{
    public const string TargetName = "FendrixSoccerTarget1";

    /// <summary>The submission of <paramref name="score"/> points for <paramref name="player"/> at <paramref name="unixSeconds"/>; null when the first name is blank (nothing is sent).</summary>
    public static ScoreRequest? Build(PlayerIdentity player, int score, OnlineSettings settings, long unixSeconds)
    {
        if (player.FirstName.Trim().Length == 0) return null;
        var userName = FirstCharacter(player.FirstName) + " " + player.LastName;
        var email = player.Email.Trim();
        var scoreText = score.ToString(CultureInfo.InvariantCulture);
        var timestamp = unixSeconds.ToString(CultureInfo.InvariantCulture);
        var body = string.Concat(
            "{\"user\": {\"userName\":\"", JsonString.Escape(userName),
            "\",\"userEmail\":\"", JsonString.Escape(email),
            "\",\"sessionId\":\"", JsonString.Escape(player.SessionId),
            "\",\"score\":{\"score\":\"", scoreText,
            "\",\"targetName\":\"", TargetName, "\",\"valid\": 1}}}");
        // The address travels trimmed but is signed as stored: the score server checks it against the address it holds.
        var signature = ScoreSignature.Compute(SignatureInput(userName, player.Email, player.SessionId, scoreText, settings.SigningKey, timestamp));
        return new ScoreRequest($"{settings.ScoreUrl}?ts={timestamp}&sign={signature}", body, timestamp, signature, player.Ticket);
    }

    /// <summary>Name, e-mail address, session, score, target name, key and timestamp, with no separators.</summary>
    public static string SignatureInput(string userName, string email, string sessionId, string scoreText, string signingKey, string timestamp) =>
        string.Concat(userName, email, sessionId, scoreText, TargetName, signingKey, timestamp);

    /// <summary>The first character as a reader sees it: a surrogate pair stays whole.</summary>
    private static string FirstCharacter(string text) =>
        text.Length > 1 && char.IsHighSurrogate(text[0]) && char.IsLowSurrogate(text[1]) ? text[..2] : text[..1];
}
