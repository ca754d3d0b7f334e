namespace ClubServer.Profiles;

/// <summary>How much one user's profile may hold: a number of entries and the characters of their keys and values together.</summary>
internal sealed record ProfileLimits(int MaxEntries, long MaxCharacters)
{
    /// <summary>An entry's size in characters, as both stores count it.</summary>
    public const string SizeSql = "length(key) + coalesce(length(value), 0) + coalesce(length(values_value), 0)";

    public bool Allow(long entries, long characters) => entries <= MaxEntries && characters <= MaxCharacters;

    public string Describe() => $"a profile holds at most {MaxEntries} entries and {MaxCharacters} characters of keys and values";
}
