using System.Globalization;

namespace ClubModule.Online;

/// <summary>The texts of one board row: "rank. first second" from the name split at single spaces, and the score.</summary>
public static class LeaderBoardRowText
{
    public const string NoData = "No data available !";

    public static string Name(int index, string? userName)
    {
        var parts = (userName ?? "").Split(' ');
        var rank = (index + 1).ToString(CultureInfo.InvariantCulture);
        return parts.Length >= 2 ? rank + ". " + parts[0] + " " + parts[1] : rank + ". " + parts[0];
    }

    public static string ScoreText(int score) => score.ToString(CultureInfo.InvariantCulture);
}
