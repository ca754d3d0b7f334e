
namespace ClubModule.Scenes;

/// <summary>
/// Until a board list fills the rows, the leaderboard screen says there is no data: when the screen opens with an
/// empty list, the loading indicator goes and the empty text shows; rows arriving hide the text again.
/// </summary>
public sealed class LeaderBoardEmptyState : Behaviour
{
    public SceneObject? emptyText;

    /// <summary>Set when a list component fills this screen; the empty state then leaves the indicator to it.</summary>
    public bool listWired;

    protected override void OnEnabled() => Refresh();

    protected override void OnAfterFrame() => Refresh();

    private void Refresh()
    {
        if (listWired || emptyText is null) return;
        var empty = Transform.Children.Count == 0;
        if (emptyText.ActiveSelf != empty) emptyText.SetActive(empty);
        if (empty && ClubModule.KickGame.UIManager.share?.LoadingTextObject is { ActiveSelf: true } loading) loading.SetActive(false);
    }
}
