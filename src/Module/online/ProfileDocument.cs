using System.Text.Json;

namespace ClubModule.Online;

/// <summary>Reads and writes profile documents: compact JSON, members named and ordered as the records declare them, null members written.</summary>
public static class ProfileDocument
{
    public const string HighScoreKey = "zkr_soccergame_hs";

    private static readonly JsonSerializerOptions Options = new() { PropertyNamingPolicy = null, WriteIndented = false };

    public static string Serialise(UserProfile profile) => JsonSerializer.Serialize(profile, Options);

    /// <summary>The profile in an answer; throws <see cref="JsonException"/> when it is not one.</summary>
    public static UserProfile Parse(string text) =>
        JsonSerializer.Deserialize<UserProfile>(text, Options) ?? throw new JsonException("the answer is not a profile document");

    /// <summary>The update the game sends: one entry with the best score, operation "UPDATE".</summary>
    public static UserProfile HighScoreUpdate(int highScore) => new()
    {
        Entry = [new Entry { Key = HighScoreKey, Value = highScore.ToString(System.Globalization.CultureInfo.InvariantCulture) }],
        Operation = "UPDATE",
    };
}
