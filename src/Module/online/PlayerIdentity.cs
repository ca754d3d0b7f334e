namespace ClubModule.Online;

/// <summary>Who scored, as the game session holds it when a goal is posted.</summary>
public sealed record PlayerIdentity(string FirstName, string LastName, string Email, string SessionId, string Ticket);
