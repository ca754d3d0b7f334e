using System.Numerics;
using ClubModule.KickGame;
using ClubModule.Online;
using static ClubModule.Scenes.ScreenKit;

namespace ClubModule.Scenes;

/// <summary>
/// Puts the board list into the leaderboard screen: a recycling list in the list rectangle, the controller that fills it,
/// and the two tabs. A row is a stripe whose first child is the "rank. name" text, with the score text as that child's child.
/// </summary>
public static class LeaderBoardList
{
    public const float RowHeight = 96f;

    public static UIScrollController Build(LeaderBoardScreen screen, UIManager ui)
    {
        var listObject = screen.List.SceneObject;
        var touchArea = listObject.AddBehaviour<Image>();
        touchArea.Color = Color.Clear;
        listObject.AddBehaviour<RectMask>();
        listObject.AddBehaviour<ScrollRect>();
        var list = listObject.AddBehaviour<RecyclingListView>();
        list.RowHeight = RowHeight;
        list.Spacing = 8f;
        list.RowFactory = MakeRow;
        if (listObject.GetBehaviour<LeaderBoardEmptyState>() is { } emptyState) emptyState.listWired = true;
        screen.EmptyText.SceneObject.SetActive(false);

        var controller = screen.Panel.SceneObject.AddBehaviour(new UIScrollController
        {
            scroll = list,
            AllTime = screen.AllTime,
            Monthly = screen.Monthly,
            LoadingTextObject = ui.LoadingTextObject,
        });
        screen.AllTime.OnClick.AddListener(controller.DownloadAllTimeLeaderBoard);
        screen.Monthly.OnClick.AddListener(controller.DownloadMonthlyLeaderBoard);
        return controller;
    }

    private static SceneObject MakeRow(Transform content)
    {
        var row = Rect(content, "LeaderBoardRow", Vector2.Zero, Vector2.One);
        var stripe = row.SceneObject.AddBehaviour<Image>();
        stripe.Color = new Color(1f, 1f, 1f, 0.08f);
        stripe.RaycastTarget = false;
        var name = Label(Rect(row.Transform, "RankAndName", Vector2.Zero, Vector2.One, new Vector2(-48, 0)), "", 44, Paper, alignment: TextAnchor.MiddleLeft);
        Label(Stretch(name.Transform, "Score"), "", 48, Gold, bold: true, alignment: TextAnchor.MiddleRight);
        return row.SceneObject;
    }
}
