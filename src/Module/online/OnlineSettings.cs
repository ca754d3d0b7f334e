using System.Text.Json;

namespace ClubModule.Online;

/// <summary>
/// Where the club's services are and the score-signing key: deployment settings, given by the App's options or a settings file.
/// The key is never part of <see cref="ToString"/> or any log line.
/// </summary>
public sealed class OnlineSettings
{
    public const int SigningKeyLength = 40;
    public const string ScorePath = "argame2/score";
    public const string AllTimeBoardPath = "argame2/scores/leaderboard/fendrixsoccertarget1";
    public const string MonthlyBoardSuffix = "_monthly";
    public const string ProfilePath = "profile2/user/segments/USER?application=KTR_BVL";
    public const string ContentPath = ContentKit.ContentFolder.PlatformFolder + "/";

    public OnlineSettings(string signingKey, Uri scoreHost, Uri profileHost, Uri contentHost)
    {
        if (signingKey.Length != SigningKeyLength || !signingKey.All(char.IsAsciiLetterOrDigit))
            throw new ArgumentException($"The signing key must be {SigningKeyLength} ASCII letters or digits.", nameof(signingKey));
        SigningKey = signingKey;
        ScoreHost = CheckedHost(scoreHost, nameof(scoreHost));
        ProfileHost = CheckedHost(profileHost, nameof(profileHost));
        ContentHost = CheckedHost(contentHost, nameof(contentHost));
    }

    /// <summary>Score server: the score endpoint and both leaderboards.</summary>
    public Uri ScoreHost { get; }

    /// <summary>Sign-on service: the user's profile.</summary>
    public Uri ProfileHost { get; }

    /// <summary>Content server: the face-paint manifest and bundle.</summary>
    public Uri ContentHost { get; }

    internal string SigningKey { get; }

    public string ScoreUrl => new Uri(ScoreHost, ScorePath).ToString();
    public string AllTimeBoardUrl => new Uri(ScoreHost, AllTimeBoardPath).ToString();
    public string MonthlyBoardUrl => new Uri(ScoreHost, AllTimeBoardPath + MonthlyBoardSuffix).ToString();
    public string ProfileUrl => new Uri(ProfileHost, ProfilePath).ToString();
    public string ContentUrl => new Uri(ContentHost, ContentPath).ToString();

    /// <summary>All three services on one host, as the App's embedded services are.</summary>
    public static OnlineSettings OneHost(string signingKey, Uri host) => new(signingKey, host, host, host);

    /// <summary>
    /// Reads a settings file: {"signingKey": "...", "scoreHost": "https://...", "profileHost": "https://...", "contentHost": "https://..."};
    /// profileHost and contentHost default to scoreHost.
    /// </summary>
    public static OnlineSettings Load(string path)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(path));
        string? Member(string name) =>
            document.RootElement.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        var key = Member("signingKey") ?? throw new InvalidDataException($"{path}: \"signingKey\" is missing");
        var score = Member("scoreHost") ?? throw new InvalidDataException($"{path}: \"scoreHost\" is missing");
        return new OnlineSettings(key, Host(score), Host(Member("profileHost") ?? score), Host(Member("contentHost") ?? score));
    }

    public static Uri Host(string text) =>
        Uri.TryCreate(text.EndsWith('/') ? text : text + "/", UriKind.Absolute, out var host) ? host : throw new ArgumentException($"{text} is not an absolute address");

    public override string ToString() => $"score server {ScoreHost}, sign-on service {ProfileHost}, content server {ContentHost}";

    private static Uri CheckedHost(Uri host, string name)
    {
        if (TransportPolicy.Refusal(host) is { } refusal) throw new ArgumentException(refusal, name);
        return host.AbsoluteUri.EndsWith('/') ? host : new Uri(host.AbsoluteUri + "/");
    }
}
