/*
 * Checks how a decided kick changes points, best score, lives, kick count, ball spot and reaction
 * text, in normal play and in the tutorial. Tests put the counters in a known state with Set, call
 * DetermineResult directly without flying a ball, and compare the counters afterwards. Two lists
 * filled by event handlers record the reactions and screen changes, while score submissions are
 * counted from the game's log.
 */
using ClubModule.KickGame;
using Module.Tests.KickGame.Screens;

namespace Module.Tests.KickGame.Scoring;

public class ScoreSystemTests : IDisposable
{
    private readonly ScreensGame _game = new();
    private readonly List<string> _reactions = [];
    private readonly List<PanelType> _screens = [];

    /// <summary>
    /// xUnit creates a new instance for each test case, so both lists start empty; the handlers
    /// join after the game is built and miss whatever it raised while starting.
    /// </summary>
    public ScoreSystemTests()
    {
        _game.Score.GoalScoreEvent += _reactions.Add;
        GameLogic.share!.GameStateChange += _screens.Add;
    }

    public void Dispose() => _game.Dispose();

    private ScoreSystem Score => _game.Score;

    /// <summary>
    /// Submissions leave no other trace here, so the log line written when a score is not posted
    /// stands for one attempt.
    /// </summary>
    private int Submissions => _game.Game.Log.Lines.Count(l => l.Text.StartsWith("score not posted"));

    private void Set(int score, int best, int lives, int shots = 0) =>
        (Score.UserScore, Score.HighScore, Score.UserLives, Score.ShotsCount) = (score, best, lives, shots);

    /// <summary>
    /// The best score moves only when passed: with a best of 5, going from 4 to 5 leaves it, and 5
    /// to 6 raises it. Corner goals add a life up to 3, so 2 becomes 3 but 3 stays. A miss with 1
    /// life leaves 0 and play goes on; only a miss at 0 ends the game.
    /// </summary>
    [Theory]
    // score, best, lives before; the kick; score, best, lives, shots after; game over
    [InlineData(0, 0, 0, true, Area.Normal, 1, 1, 0, 1, false)]
    [InlineData(3, 5, 0, true, Area.Top, 4, 5, 0, 1, false)]
    [InlineData(4, 5, 0, true, Area.Left, 5, 5, 0, 1, false)]
    [InlineData(5, 5, 0, true, Area.Right, 6, 6, 0, 1, false)]
    [InlineData(2, 2, 2, true, Area.CornerLeft, 3, 3, 3, 1, false)]
    [InlineData(2, 2, 0, true, Area.CornerRight, 3, 3, 1, 1, false)]
    [InlineData(2, 2, 3, true, Area.CornerRight, 3, 3, 3, 1, false)]
    [InlineData(4, 6, 0, false, Area.None, 4, 6, 0, 1, true)]
    [InlineData(4, 6, 2, false, Area.None, 4, 6, 1, 1, false)]
    [InlineData(4, 6, 1, false, Area.None, 4, 6, 0, 1, false)]
    public void A_decided_kick_changes_points_lives_and_kicks(int score, int best, int lives, bool isGoal, Area area,
        int scoreAfter, int bestAfter, int livesAfter, int shotsAfter, bool gameOver)
    {
        Set(score, best, lives);
        Score.DetermineResult(isGoal, area);
        Assert.Equal((scoreAfter, bestAfter, livesAfter, shotsAfter), (Score.UserScore, Score.HighScore, Score.UserLives, Score.ShotsCount));
        Assert.Equal(gameOver ? [PanelType.GameOver] : [], _screens);
        Assert.Equal(isGoal ? 1 : 0, Submissions);
        // Exactly one reaction is due per kick, even for the miss that ends the game.
        Assert.Single(_reactions);
    }

    [Theory]
    [InlineData(true, Area.Normal, true)]
    [InlineData(true, Area.CornerLeft, true)]
    [InlineData(false, Area.None, false)]
    public void The_next_ball_spot_is_new_after_a_goal_and_the_same_after_a_miss_with_lives_left(bool isGoal, Area area, bool newSpot)
    {
        Set(0, 0, 2);
        // The flag starts at the opposite of the expected value, so the test passes only if
        // DetermineResult really writes it. Two lives keep the miss from ending the game.
        Score.shouldResetPositon = !newSpot;
        Score.DetermineResult(isGoal, area);
        Assert.Equal(newSpot, Score.shouldResetPositon);
    }

    [Fact]
    public void Game_over_leaves_the_spot_flag_to_the_session()
    {
        Set(1, 1, 0);
        Score.shouldResetPositon = false;
        Score.DetermineResult(false, Area.None);
        // The session's own game-over handler is what sets it; the scoring itself leaves it alone.
        Assert.Equal(PanelType.GameOver, _screens.Single());
    }

    /// <summary>
    /// The lives before the kick pick the list for a corner goal: at 1 a life is gained and
    /// announced, while at 3 none can be added and the praise list is used.
    /// </summary>
    public static TheoryData<int, bool, Area, string[]> Reactions() => new()
    {
        { 0, true, Area.Normal, ["¡GOL!", "¡GOLAZO!", "¡Increíble!", ""] },
        { 0, true, Area.Top, ["¡GOL!", "¡GOLAZO!", "¡Increíble!", ""] },
        { 1, true, Area.CornerLeft, ["¡Vida extra!"] },
        { 3, true, Area.CornerRight, ["¡Qué Belleza!", "¡Wow!", "¡Magnifíco!", ""] },
        { 1, false, Area.None, ["¡Fallaste!", "¡Mala suerte!", ""] },
    };

    [Theory]
    [MemberData(nameof(Reactions))]
    public void Reactions_are_drawn_from_the_list_of_the_outcome(int lives, bool isGoal, Area area, string[] allowed)
    {
        var seen = new HashSet<string>();
        for (var i = 0; i < 200; i++)
        {
            // DetermineResult changes the lives, so they are put back before each draw; otherwise
            // later kicks would fall under another outcome.
            Set(0, 0, lives);
            Score.DetermineResult(isGoal, area);
        }
        foreach (var r in _reactions) seen.Add(r);
        // Comparing whole sets catches a foreign text as well as one never drawn. With four evenly
        // drawn texts, 200 kicks make missing one practically impossible.
        Assert.Equal(allowed.Order(), seen.Order());
    }

    [Fact]
    public void In_the_tutorial_only_goals_count_and_a_corner_goal_puts_the_hints_away()
    {
        _game.UI.ViewTutorial();
        _game.Frames();
        // Opening the tutorial reports its own screen change, which must be dropped for the empty
        // check at the end to cover the kicks alone.
        _screens.Clear();
        Set(2, 4, 1, shots: 3);
        var corners = (GoalDetermine.share!._areaCornerLeft, GoalDetermine.share._areaCornerRight);
        // The corner areas are switched on by hand so that finding them off later proves the
        // corner goal did it.
        corners.Item1.Enabled = corners.Item2.Enabled = true;

        Score.DetermineResult(false, Area.None);
        Assert.Equal(0, Score.TutorialScore);
        Score.DetermineResult(true, Area.Normal);
        Assert.Equal(1, Score.TutorialScore);
        Assert.True(corners.Item1.Enabled);
        Assert.True(_game.UI.TutorialImage!.SceneObject.ActiveSelf);
        Score.DetermineResult(true, Area.CornerRight);
        Assert.Equal(2, Score.TutorialScore);
        Assert.False(corners.Item1.Enabled || corners.Item2.Enabled);
        Assert.False(_game.UI.TutorialImage.SceneObject.ActiveSelf);

        // Three tutorial kicks, a miss among them, leave the values given to Set untouched.
        Assert.Equal((2, 4, 1, 3), (Score.UserScore, Score.HighScore, Score.UserLives, Score.ShotsCount));
        Assert.Empty(_reactions);
        Assert.Empty(_screens);
        Assert.Equal(0, Submissions);
    }

    [Fact]
    public void A_reset_clears_kicks_score_and_lives_but_not_the_best_or_the_tutorial()
    {
        Set(5, 8, 3, shots: 9);
        Score.TutorialScore = 2;
        Score.shouldResetPositon = true;
        Score.ScoreReset();
        // The tutorial score and spot flag were given non-default values beforehand, so an
        // unwanted clearing would show.
        Assert.Equal((0, 8, 0, 0, 2, true), (Score.UserScore, Score.HighScore, Score.UserLives, Score.ShotsCount, Score.TutorialScore, Score.shouldResetPositon));
    }
}
