namespace ClubModule.Online;

/// <summary>One target's ranking on a board.</summary>
public sealed class Score
{
    public string? targetName;
    public int score;
    public string? sessionStart;
    public string? sessionEnd;
    public List<LeaderBoardUser> users = new();
}
