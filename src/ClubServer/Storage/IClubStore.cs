using ClubServer.Boards;
using ClubServer.Profiles;
using ClubServer.Scores;

namespace ClubServer.Storage;

/// <summary>Where the services keep goals, boards, tickets and profiles; SQLite and PostgreSQL behave the same.</summary>
internal interface IClubStore : IAsyncDisposable
{
    /// <summary>How many <see cref="AddGoalsAsync"/> calls may usefully run at once.</summary>
    int ConcurrentWriters { get; }

    /// <summary>Stores the goals in one transaction, in order; an element is false when its (timestamp, signature) pair was already stored.</summary>
    Task<bool[]> AddGoalsAsync(IReadOnlyList<GoalRecord> goals);

    /// <summary>True when the error says the store cannot be reached at all, rather than that one statement failed.</summary>
    bool IsOutage(Exception error);

    Task<IReadOnlyList<BoardRow>> ReadBoardAsync(string period, int limit);

    Task<long> CountGoalsAsync();

    /// <summary>Records a ticket (by its hash) for the user with this e-mail address, creating the user and seeding the identity entries of the profile.</summary>
    Task<TicketUser> SaveTicketAsync(string ticketHash, string email, string firstName, string lastName, long issuedAtMs);

    /// <summary>The user of a stored ticket issued at or after <paramref name="issuedNotBeforeMs"/>; null otherwise.</summary>
    Task<TicketUser?> FindTicketAsync(string ticketHash, long issuedNotBeforeMs);

    /// <summary>Forgets a ticket; false when it was not stored.</summary>
    Task<bool> DeleteTicketAsync(string ticketHash);

    Task<IReadOnlyList<ProfileEntry>> ReadProfileAsync(string userId);

    /// <summary>Adds or replaces the entries in one transaction, unless the profile would then go past <paramref name="limits"/> (false, nothing written).</summary>
    Task<bool> WriteProfileAsync(string userId, IReadOnlyList<ProfileEntry> entries, ProfileLimits limits);
}
