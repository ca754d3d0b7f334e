namespace ClubServer.Boards;

/// <summary>A player's best game in one period: the session with the most points, the earliest to get there on a tie.</summary>
internal sealed record BoardRow(string UserName, string SessionId, string TargetName, long Points, long StartedAtMs, long ReachedAtMs);
