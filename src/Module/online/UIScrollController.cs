using System.Collections;
using System.Text.Json;

namespace ClubModule.Online;

/// <summary>
/// The leaderboard screen: the all-time and monthly tabs, the download of the chosen board and the recycling list
/// whose rows show "rank. name" and the score. A row's first child carries the name text and that child's first child the score text.
/// </summary>
public sealed class UIScrollController : Behaviour
{
    public RecyclingListView? scroll;
    public LeaderBoardData? leaderBoardData;
    public Button? AllTime;
    public Button? Monthly;

    /// <summary>The screen's loading indicator (the game's <c>UIManager.LoadingTextObject</c>), set by the scene.</summary>
    public SceneObject? LoadingTextObject;

    private Routine? _download;

    protected override void OnStarted()
    {
        leaderBoardData = new LeaderBoardData();
        // The filler joins before the first download, which may finish at once (no services configured).
        scroll?.OnFillRow.AddListener(FillRow);
        scroll?.OnPullToLoad.AddListener(static _ => { });
        DownloadAllTimeLeaderBoard();
    }

    protected override void OnDestroyed() => scroll?.OnFillRow.RemoveListener(FillRow);

    public void DownloadAllTimeLeaderBoard() => ChooseTab(AllTime, Monthly, monthly: false);

    public void DownloadMonthlyLeaderBoard() => ChooseTab(Monthly, AllTime, monthly: true);

    private void ChooseTab(Button? chosen, Button? other, bool monthly)
    {
        ShowState(chosen, chosen?.SpriteState.Pressed);
        ShowState(other, other?.SpriteState.Disabled);
        scroll?.Clear();
        // Only the board of the tab chosen last may fill the list.
        StopRoutine(_download);
        _download = StartRoutine(DownloadLeaderBoardData(monthly));
    }

    private static void ShowState(Button? button, Sprite? sprite)
    {
        if (button?.TargetGraphic is Image picture && sprite is not null) picture.Sprite = sprite;
    }

    public IEnumerator DownloadLeaderBoardData(bool ismonthly)
    {
        LoadingTextObject?.SetActive(true);
        var text = "";
        if (OnlineServices.SettingsOf(Game) is { } settings)
        {
            using var request = WebRequest.Get(ismonthly ? settings.MonthlyBoardUrl : settings.AllTimeBoardUrl);
            request.Send();
            yield return request.WaitUntilDone();
            // An error answer's body is not a board, whatever it holds.
            text = request.Error.Length == 0 ? request.Text : "";
            if (request.Error.Length > 0) Log.Warning(request.Error);
        }
        Log.Info(text);
        if (text.Length > 0)
        {
            try
            {
                leaderBoardData = LeaderBoardDocument.Parse(text);
            }
            catch (JsonException error)
            {
                Log.Warning(error.Message);
            }
        }
        if (scroll is null) yield break;
        if (leaderBoardData is { scores.Count: > 0 } board)
        {
            LoadingTextObject?.SetActive(false);
            scroll.RowCount = board.scores[0]?.users?.Count ?? 0;
        }
        else scroll.RowCount = 1;
    }

    private void FillRow(int index, SceneObject row)
    {
        if (row.Transform.ChildCount == 0) return;
        var nameHolder = row.Transform.GetChild(0);
        var nameText = nameHolder.SceneObject.GetBehaviour<Text>();
        var scoreText = nameHolder.ChildCount > 0 ? nameHolder.GetChild(0).SceneObject.GetBehaviour<Text>() : null;
        var users = leaderBoardData?.scores is { Count: > 0 } scores ? scores[0]?.users : null;
        if (leaderBoardData?.scores is not { Count: > 0 })
        {
            if (nameText is not null) nameText.Content = LeaderBoardRowText.NoData;
            // A reused row must not keep the score of the board it showed before.
            if (scoreText is not null) scoreText.Content = "";
            LoadingTextObject?.SetActive(false);
            return;
        }
        var user = users is not null && index < users.Count ? users[index] : null;
        if (nameText is not null) nameText.Content = user is null ? "" : LeaderBoardRowText.Name(index, user.userName);
        if (scoreText is not null) scoreText.Content = user is null ? "" : LeaderBoardRowText.ScoreText(user.score?.score ?? 0);
    }
}
