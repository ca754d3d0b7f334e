namespace ClubModule.Online;

/// <summary>One ranked player: the name as stored and the best game's score.</summary>
public sealed class LeaderBoardUser
{
    public string? userName;
    public string? sessionId;
    public ScoreInfo score = new();

    public sealed class ScoreInfo
    {
        public int score;
        public string? targetName;
        public string? sessionId;
        public string? sessionStart;
        public string? sessionEnd;
    }
}
