using ClubServer.Storage;

namespace ClubServer.Profiles;

/// <summary>Issues, finds and revokes sign-on tickets; a ticket is honoured for <c>lifetime</c> after it was issued.</summary>
internal sealed class TicketBook(IClubStore store, TimeProvider clock, TimeSpan lifetime)
{
    public async Task<string> IssueAsync(string email, string firstName, string lastName)
    {
        if (SignInDetails.Problem(email, firstName, lastName) is { } problem) throw new ArgumentException(problem);
        var ticket = TicketText.New();
        await store.SaveTicketAsync(TicketText.Hash(ticket), email, firstName, lastName, clock.GetUtcNow().ToUnixTimeMilliseconds());
        return ticket;
    }

    /// <summary>The user of a ticket this service issued and neither revoked nor outlived; null for any other text.</summary>
    public async Task<TicketUser?> FindAsync(string ticket) =>
        ticket.Length is > 0 and <= TicketText.MaxLength
            ? await store.FindTicketAsync(TicketText.Hash(ticket), (clock.GetUtcNow() - lifetime).ToUnixTimeMilliseconds())
            : null;

    /// <summary>False when no such ticket was stored.</summary>
    public Task<bool> RevokeAsync(string ticket) =>
        ticket.Length is > 0 and <= TicketText.MaxLength ? store.DeleteTicketAsync(TicketText.Hash(ticket)) : Task.FromResult(false);
}
