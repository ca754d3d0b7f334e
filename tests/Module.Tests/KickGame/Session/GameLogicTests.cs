/*
 * Checks the difficulty table and the player session data that GameLogic supplies. Turns gathers a
 * run of turns reaching below the first kick and past the last table row, and the first two tests
 * read that list: one looks at the opening turn, the other compares neighbours and the tail. The
 * last test follows identifiers and profile values, where what is read depends on whether frames
 * have run since the component was added.
 */
using ClubModule.KickGame;

namespace Module.Tests.KickGame.Session;

public sealed class GameLogicTests
{
    /// <summary>The turn for each kick count from before the first kick to well past the table's last row.</summary>
    private static List<GameLogic.GameDifficultyLevel> Turns(out int rows)
    {
        using var scene = new HeadlessScene();
        var logic = scene.Add<GameLogic>("GameLogic");
        rows = logic.DifficultyLevelCount;
        // The second argument is a count, so index i holds the turn for kick count i - 2. With 8
        // rows the counts would run from -2 to 45, and index 2 is the first turn.
        return Enumerable.Range(-2, rows + 40).Select(logic.GetGameDifficulty).ToList();
    }

    private static float Spread(GameLogic.GameDifficultyLevel turn) => turn._ballmaxXPosition - turn._ballminXPosition;

    [Fact]
    public void The_first_turn_is_a_straight_kick_at_an_empty_goal()
    {
        var turns = Turns(out _);
        var first = turns[2];

        Assert.Same(first, turns[0]); // a count below zero is the first turn
        Assert.Equal((0f, 0f), (first._ballminXPosition, first._ballmaxXPosition));
        Assert.False(first._showGK);
        Assert.False(first._isWall);
    }

    [Fact]
    public void Turns_never_get_easier_as_the_kicks_add_up_and_the_last_row_holds_for_ever()
    {
        var turns = Turns(out var rows);
        var keeperLevels = GoalKeeperLevel.DefaultLevels().Length;

        foreach (var (before, after) in turns.Zip(turns.Skip(1)))
        {
            Assert.True(after._gkLevel >= before._gkLevel, "the keeper's level never drops");
            Assert.True(after._showGK || !before._showGK, "the keeper, once in goal, stays");
            Assert.True(after._isWall || !before._isWall, "the wall, once up, stays");
            Assert.True(Spread(after) >= Spread(before), "the spots never close in sideways");
            // The warm-up turn without a keeper is a fixed spot of its own; from the first kick on, the spots only recede.
            if (before._showGK) Assert.True(after._ballmaxZPosition >= before._ballmaxZPosition, "the spots never come nearer");
        }
        foreach (var turn in turns)
        {
            Assert.InRange(turn._gkLevel, 0, keeperLevels - 1);
            // The band is centred on x = 0, so the spread compared above is twice the maximum.
            Assert.Equal(-turn._ballmaxXPosition, turn._ballminXPosition);
            Assert.InRange(turn._ballminZPosition, 16.5f, turn._ballmaxZPosition); // outside the penalty area
        }
        var last = turns[^1];
        // Kick count rows - 1 sits at index 2 + rows - 1. From there on the very same object must
        // come back, not just an equal one.
        Assert.All(turns.Skip(2 + rows - 1), turn => Assert.Same(last, turn));
        var first = turns[2];
        Assert.True(last._showGK && last._isWall && last._gkLevel > first._gkLevel, "the hardest turn has the keeper at a higher level and the wall");
        Assert.True(Spread(last) > Spread(first) && last._ballmaxZPosition > first._ballmaxZPosition, "the hardest turn's spots are wider and farther");
    }

    [Fact]
    public void The_session_identifier_is_a_fresh_lower_case_uuid_and_identity_comes_from_the_host_keys()
    {
        using var scene = new HeadlessScene();
        scene.Game.Preferences.SetString("user_firstname", "Ana");
        scene.Game.Preferences.SetString("sso_ticket", "T-1");
        var logic = scene.Add<GameLogic>("GameLogic");
        Assert.Equal("", logic.GetSessionID());
        logic.GenerateSessionID();
        var first = logic.GetSessionID();
        // The fixed 4 and the [89ab] position are the version and variant marks of a random UUID.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", first);
        logic.GenerateSessionID();
        Assert.NotEqual(first, logic.GetSessionID());

        // The preferences were set before the component was added, yet the name stays empty until
        // frames have run.
        Assert.Equal("", logic.GetFirstName());
        scene.Frames(2);
        Assert.Equal("Ana", logic.GetFirstName());
        // Neither a last name nor an email was put in the preferences, and an absent key reads
        // back as "###".
        Assert.Equal("###", logic.GetLastName());
        Assert.Equal("###", logic.GetJanrainEmailID());
        Assert.Equal("T-1", logic.GetSSOTicket());
        Assert.Contains(scene.Game.Log.Lines, l => l.Text == "Loading profile info");
    }
}
