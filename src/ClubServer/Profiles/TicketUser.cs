namespace ClubServer.Profiles;

/// <summary>The user a sign-on ticket stands for.</summary>
public sealed record TicketUser(string UserId, string Email, string FirstName, string LastName);
