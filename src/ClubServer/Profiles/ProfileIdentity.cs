namespace ClubServer.Profiles;

/// <summary>The profile entries that carry who the user is; written when a ticket is issued.</summary>
internal static class ProfileIdentity
{
    public static IReadOnlyList<ProfileEntry> Entries(string email, string firstName, string lastName) =>
    [
        new("email", email, false, null),
        new("first_name", firstName, false, null),
        new("last_name", lastName, false, null),
    ];
}
