namespace ClubServer.Scores;

/// <summary>Names of the periods a board covers: all time, or one calendar month (UTC) of one target.</summary>
internal static class BoardPeriods
{
    public static string AllTime(string targetName) => "all/" + targetName.ToLowerInvariant();

    public static string Month(string targetName, DateTimeOffset time) => $"{time.UtcDateTime:yyyy-MM}/{targetName.ToLowerInvariant()}";
}
