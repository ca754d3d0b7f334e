namespace ClubModule.Online;

/// <summary>A board as the score server returns it; only the first score's users are shown.</summary>
public sealed class LeaderBoardData
{
    public List<Score> scores = new();
}
