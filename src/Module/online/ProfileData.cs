namespace ClubModule.Online;

/// <summary>What a profile read tells about the user; a member is null when the profile has no such entry.</summary>
public sealed record ProfileData(string? Email, string? FirstName, string? LastName, int? HighScore);
