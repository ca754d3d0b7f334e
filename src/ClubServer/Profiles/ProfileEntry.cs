namespace ClubServer.Profiles;

/// <summary>One named entry of a user's profile; <see cref="HasValues"/> tells whether the nested "Values" object was given.</summary>
internal sealed record ProfileEntry(string Key, string? Value, bool HasValues, string? ValuesValue);
