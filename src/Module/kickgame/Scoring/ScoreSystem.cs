using ClubModule.Online;

namespace ClubModule.KickGame;

/// <summary>
/// Turns every decided kick into its consequences: points, the best score, lives, the reaction message,
/// the per-goal score submission, the tutorial's progress and the end of the game.
/// </summary>
public sealed class ScoreSystem : Behaviour
{
    public static ScoreSystem? share;

    private int _shotsCount;
    private int _userScore;
    private int _userLives;
    private int _highScore;
    private int _tutorialScore;
    public readonly string[] normalGoalMessage = ["¡GOL!", "¡GOLAZO!", "¡Increíble!", "", "", ""];
    public readonly string[] specialGoalMessage = ["¡Qué Belleza!", "¡Wow!", "¡Magnifíco!", "", "", ""];
    public readonly string[] missedGoalMessage = ["¡Fallaste!", "¡Mala suerte!", "", "", "", "", "", ""];
    public readonly string[] extraLifeMessage = ["¡Vida extra!"];
    public bool shouldResetPositon;

    /// <summary>The score endpoint: its path on the score server, whose host is a deployment setting.</summary>
    public string SCORE_URL => OnlineServices.SettingsOf(Game)?.ScoreUrl ?? "/" + OnlineSettings.ScorePath;

    /// <summary>Raised with the reaction text chosen for a kick (possibly empty: nothing is shown).</summary>
    public event Action<string> GoalScoreEvent = delegate { };

    /// <summary>The lives a game can hold at most.</summary>
    public const int MaxLives = 3;

    /// <summary>Draws the reactions; the scene gives it a stream of the game's seed.</summary>
    public Random random = new();

    public int ShotsCount { get => _shotsCount; set => _shotsCount = value; }
    public int UserScore { get => _userScore; set => _userScore = value; }
    public int UserLives { get => _userLives; set => _userLives = value; }
    public int HighScore { get => _highScore; set => _highScore = value; }
    public int TutorialScore { get => _tutorialScore; set => _tutorialScore = value; }

    protected override void OnCreated()
    {
        if (share is null || share.IsDestroyed || share.Game != Game) share = this;
    }

    protected override void OnStarted() => GoalDetermine.EventFinishShoot += EventShootFinish;

    protected override void OnDestroyed()
    {
        GoalDetermine.EventFinishShoot -= EventShootFinish;
        if (share == this) share = null;
    }

    public void EventShootFinish(bool isGoal, Area area) => DetermineResult(isGoal, area);

    public static bool IsCorner(Area area) => area is Area.CornerLeft or Area.CornerRight;

    public void DetermineResult(bool isGoal, Area area)
    {
        if (Shoot.share is { _isInTutorial: true })
        {
            if (!isGoal) return;
            _tutorialScore += 1;
            if (IsCorner(area))
            {
                SetCornerHighlights(false);
                if (UIManager.share?.TutorialImage is { } hint) hint.SceneObject.SetActive(false);
            }
            return;
        }

        if (isGoal)
        {
            _userScore += 1;
            if (_userScore >= _highScore) _highScore = _userScore;
            PostDataToServer(1);
            if (IsCorner(area))
            {
                if (_userLives <= MaxLives - 1)
                {
                    Draw(extraLifeMessage);
                    _userLives += 1;
                }
                else Draw(specialGoalMessage);
            }
            else Draw(normalGoalMessage);
            shouldResetPositon = true;
            _shotsCount += 1;
            return;
        }

        Draw(missedGoalMessage);
        if (_userLives <= 0)
        {
            GameLogic.share?.GameStateChange(PanelType.GameOver);
        }
        else
        {
            _userLives -= 1;
            shouldResetPositon = false;
        }
        _shotsCount += 1;
    }

    public void ScoreReset()
    {
        _shotsCount = 0;
        _userScore = 0;
        _userLives = 0;
    }

    /// <summary>Posts one goal to the score server and forgets it; the local result never waits for it.</summary>
    public void PostDataToServer(int score)
    {
        if (GameLogic.share is not { } logic) return;
        var player = new PlayerIdentity(logic.GetFirstName(), logic.GetLastName(), logic.GetJanrainEmailID(), logic.GetSessionID(), logic.GetSSOTicket());
        ScorePoster.PostDataToServer(this, player, score);
    }

    private void Draw(string[] messages) => GoalScoreEvent(messages[random.Next(messages.Length)]);

    private static void SetCornerHighlights(bool on)
    {
        if (GoalDetermine.share is not { } goal) return;
        goal._areaCornerLeft.Enabled = on;
        goal._areaCornerRight.Enabled = on;
    }
}
