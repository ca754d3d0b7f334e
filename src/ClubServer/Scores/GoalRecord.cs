/*
 * Carries one goal from ScoreEndpoint through GoalWriter to the store.
 */
namespace ClubServer.Scores;

/// <summary>One accepted goal as it is stored.</summary>
internal sealed record GoalRecord(
    long Timestamp,
    string Signature,
    string UserName,
    string UserEmail,
    string SessionId,
    int Points,
    string TargetName,
    long ReceivedAtMs)
{
    public string AllTimePeriod => BoardPeriods.AllTime(TargetName);

    /// <summary>
    /// Uses the server's receipt time, not the client's Timestamp; ReceivedAtMs 0 gives
    /// "1970-01/...".
    /// </summary>
    public string MonthPeriod => BoardPeriods.Month(TargetName, DateTimeOffset.FromUnixTimeMilliseconds(ReceivedAtMs));
}
