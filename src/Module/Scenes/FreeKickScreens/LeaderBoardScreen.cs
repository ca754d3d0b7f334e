
namespace ClubModule.Scenes;

/// <summary>
/// The leaderboard screen's parts for the board list to wire into: the two tabs, the rectangle the rows go in,
/// the loading indicator and the empty-board text.
/// </summary>
public sealed record LeaderBoardScreen(RectTransform Panel, Button AllTime, Button Monthly, RectTransform List, SceneObject Loading, Text EmptyText)
{
    public const string NoData = "No data available !";
}
