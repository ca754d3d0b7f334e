/*
 * Checks what GameLogic sets up between turns and what it stores when the player leaves the
 * window. The tests either call Reset directly or take a real kick with KickAt, wait for the
 * verdict and let 1.6 seconds pass until the next turn stands ready. They then compare the ball's
 * spot, the keeper, the counters and the tutorial hints. The controllers are static shares, so
 * each game is disposed before the next one is created.
 */
using System.Numerics;
using ClubModule.KickGame;

namespace Module.Tests.KickGame.Session;

public sealed class GameLogicResetTests
{
    private static bool KeeperSolid() =>
        ClubModule.KickGame.GoalKeeper.share!.SceneObject.GetBehavioursInChildren<Collider>().All(c => c.Enabled);

    /// <summary>
    /// Not the plain opposite of KeeperSolid: colliders and renderers must both be off, and a
    /// keeper with some colliders on and some off meets neither check.
    /// </summary>
    private static bool KeeperHidden() =>
        ClubModule.KickGame.GoalKeeper.share!.SceneObject.GetBehavioursInChildren<Collider>().All(c => !c.Enabled)
        && ClubModule.KickGame.GoalKeeper.share.SceneObject.GetBehavioursInChildren<Renderer>().All(r => !r.Enabled);

    [Fact]
    public void A_restart_clears_the_game_before_the_entry_is_chosen_so_it_begins_at_entry_zero()
    {
        using var game = new FreeKickGame();
        var score = ScoreSystem.share!;
        // A count of 9 would pick the difficulty by the old game if Reset chose it before
        // clearing, so the check for entry 0 below also proves the order.
        score.ShotsCount = 9;
        score.UserScore = 4;
        score.UserLives = 2;
        score.HighScore = 6;
        score.TutorialScore = 2;
        // The second argument asks for a new game: shots, score and lives go to 0, while the best
        // score and the tutorial progress stay.
        GameLogic.share!.Reset(true, true);
        Assert.Equal((0, 0, 0), (score.ShotsCount, score.UserScore, score.UserLives));
        Assert.Equal((6, 2), (score.HighScore, score.TutorialScore));
        Assert.Same(GameLogic.share.GetGameDifficulty(0), GameLogic.share.currentGameDifficulty);
        Assert.Equal(0f, game.Shooter.BallPositionX);
        Assert.InRange(game.Shooter.BallPositionZ, -20f, -19f);
        Assert.True(KeeperHidden());
        Assert.False(ClubModule.KickGame.Wall.share!._isWall);
        Assert.Equal("", UIManager.share!.GoalResponseText!.Content);
    }

    [Fact]
    public void A_miss_with_a_life_left_retries_the_same_spot_at_the_entry_of_the_new_kick_count()
    {
        using var game = new FreeKickGame();
        ScoreSystem.share!.UserLives = 1;
        var spot = (game.Shooter.BallPositionX, game.Shooter.BallPositionZ);
        Assert.True(KeeperHidden());
        // Aims 7 to the side of the goal's centre, which the verdict confirms as a miss. It uses
        // up the one life, so the turn is repeated from the same spot.
        game.KickAt(new Vector3(7, 1, 0));
        Assert.Equal((false, Area.None), game.WaitForVerdict());
        game.Seconds(1.6);
        Assert.Equal(spot, (game.Shooter.BallPositionX, game.Shooter.BallPositionZ));
        // The ball may still settle a little, so its position is compared within 0.06.
        Assert.Equal(new Vector3(spot.Item1, 0.16f, spot.Item2), game.Shooter._cachedTrans.Position, new Near(0.06f));
        Assert.Equal(0, ScoreSystem.share.UserLives);
        Assert.True(GameLogic.share!.currentGameDifficulty._showGK); // kick count 1 picks entry 1
        Assert.True(KeeperSolid());
    }

    [Fact]
    public void Behind_the_game_over_screen_the_pitch_is_set_up_for_a_new_random_turn_and_the_score_stays()
    {
        // The spots are random, and a set seed makes the run repeatable.
        using var game = new FreeKickGame(seed: 3);
        game.KickAt(new Vector3(0, 0.8f, 0));
        Assert.Equal((true, Area.Normal), game.WaitForVerdict());
        game.Seconds(1.6);
        var spot = (game.Shooter.BallPositionX, game.Shooter.BallPositionZ);
        // No life is left at this point, so this miss ends the game. The score of 1 comes from the
        // first kick, and both kicks count as shots.
        game.KickAt(new Vector3(9, 1, 0));
        Assert.Equal((false, Area.None), game.WaitForVerdict());
        Assert.True(ScoreSystem.share!.shouldResetPositon, "the game-over screen asks for a new spot");
        game.Seconds(1.6);
        Assert.NotEqual(spot, (game.Shooter.BallPositionX, game.Shooter.BallPositionZ));
        Assert.Equal((1, 0, 2), (ScoreSystem.share.UserScore, ScoreSystem.share.UserLives, ScoreSystem.share.ShotsCount));
    }

    /// <summary>
    /// A null hint means that Reset must leave the card alone. Scores 1 and 2 both use the second
    /// picture with different texts, and the corner areas are switched on at score 2 but not at the
    /// other scores tried.
    /// </summary>
    [Theory]
    [InlineData(0, false, null)]
    [InlineData(1, false, "Tira con efecto")]
    [InlineData(2, true, "Anota en estas áreas \n para ganar una vida extra")]
    [InlineData(3, false, null)]
    public void Turns_in_the_tutorial_show_the_hint_for_its_score(int tutorialScore, bool corners, string? hint)
    {
        using var game = new FreeKickGame();
        var ui = UIManager.share!;
        var image = ui.TutorialImage!;
        var text = ui.TutorialHintText()!;
        // Hidden card, no sprite and a marker text: values that Reset would have to change, so an
        // untouched card can be told from one that was set again.
        image.SceneObject.SetActive(false);
        image.Sprite = null;
        text.Content = "before";
        var goal = GoalDetermine.share!;
        goal._areaCornerLeft.Enabled = goal._areaCornerRight.Enabled = false;
        game.Shooter._isInTutorial = true;
        ScoreSystem.share!.TutorialScore = tutorialScore;

        GameLogic.share!.Reset(true, false);

        Assert.Equal(hint is not null, image.SceneObject.ActiveSelf);
        Assert.Equal(hint ?? "before", text.Content);
        Assert.Same(hint is null ? null : ui.tutorialImages[1], image.Sprite);
        Assert.Equal(corners, goal._areaCornerLeft.Enabled);
        Assert.Equal(corners, goal._areaCornerRight.Enabled);
    }

    /// <summary>
    /// A stored value of -1 stands for no saved score at all, and the key is then deleted before
    /// the check.
    /// </summary>
    [Theory]
    [InlineData(12, 9, 12)]
    [InlineData(0, 9, 9)]
    [InlineData(-1, 9, 9)]
    [InlineData(9, 9, 9)]
    public void Losing_focus_or_pausing_raises_the_stored_best_score_and_never_lowers_it(int stored, int best, int expected)
    {
        // Losing focus and being minimized are tried in separate games, so each has to save the
        // score by itself.
        foreach (var pause in new[] { false, true })
        {
            using var game = new FreeKickGame();
            var prefs = game.Game.Preferences;
            if (stored >= 0) prefs.SetInt(GameLogic.HighScoreKey, stored);
            else prefs.DeleteKey(GameLogic.HighScoreKey);
            ScoreSystem.share!.HighScore = best;
            if (pause) game.Platform.SetMinimized(true);
            else game.Platform.SetFocus(false);
            // The platform change takes effect in the next frame, so the stored value is read
            // after it.
            game.Frames(1);
            Assert.Equal(expected, prefs.GetInt(GameLogic.HighScoreKey));
        }
    }

    private sealed class Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;
        /// <summary>
        /// Two positions that count as equal must share a hash code, and nearness cannot be hashed,
        /// so the code is the same for all.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
