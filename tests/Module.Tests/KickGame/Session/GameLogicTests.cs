/*
 * Checks GameLogic alone in a bare headless scene: which difficulty entry a kick count selects,
 * how session identifiers are made, and where the player's identity comes from. The component is
 * added and queried directly; frames are run only where the profile has to be loaded from the
 * preferences.
 */
using ClubModule.KickGame;

namespace Module.Tests.KickGame.Session;

public sealed class GameLogicTests
{
    /// <summary>
    /// Eight entries, numbered 0 to 7, serve all counts. A count below zero uses entry 0 and one
    /// above seven uses entry 7, so 8 and 40 give the same row.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, false, false, 0f, 0f, 19f, 20f)]
    [InlineData(0, 0, false, false, 0f, 0f, 19f, 20f)]
    [InlineData(1, 0, true, false, -9f, 9f, 17f, 17f)]
    [InlineData(2, 1, true, false, -12f, 12f, 17f, 20f)]
    [InlineData(3, 2, true, false, -13f, 13f, 17f, 22f)]
    [InlineData(4, 2, true, false, -15f, 15f, 17f, 22f)]
    [InlineData(5, 2, true, true, -20f, 20f, 17f, 29f)]
    [InlineData(6, 2, true, true, -25f, 25f, 17f, 35f)]
    [InlineData(7, 2, true, true, -25f, 25f, 17f, 35f)]
    [InlineData(8, 2, true, true, -25f, 25f, 17f, 35f)]
    [InlineData(40, 2, true, true, -25f, 25f, 17f, 35f)]
    public void The_kick_count_picks_the_difficulty_entry(int kicks, int gk, bool showGK, bool wall, float minX, float maxX, float minZ, float maxZ)
    {
        using var scene = new HeadlessScene();
        var logic = scene.Add<GameLogic>("GameLogic");
        Assert.Equal(8, logic.DifficultyLevelCount);
        var entry = logic.GetGameDifficulty(kicks);
        Assert.Equal((gk, showGK, wall, minX, maxX, minZ, maxZ),
            (entry._gkLevel, entry._showGK, entry._isWall, entry._ballminXPosition, entry._ballmaxXPosition, entry._ballminZPosition, entry._ballmaxZPosition));
    }

    [Fact]
    public void The_session_identifier_is_a_fresh_lower_case_uuid_and_identity_comes_from_the_host_keys()
    {
        using var scene = new HeadlessScene();
        scene.Game.Preferences.SetString("user_firstname", "Ana");
        scene.Game.Preferences.SetString("sso_ticket", "T-1");
        var logic = scene.Add<GameLogic>("GameLogic");
        // No identifier exists until one is generated.
        Assert.Equal("", logic.GetSessionID());
        logic.GenerateSessionID();
        var first = logic.GetSessionID();
        // The form of a random UUID: the third group starts with the version digit 4, the fourth
        // with the variant digit 8, 9, a or b.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", first);
        logic.GenerateSessionID();
        Assert.NotEqual(first, logic.GetSessionID());

        // The preferences were filled before the component was added, yet the name is still empty:
        // the profile is read while the first frames run, not on each request.
        Assert.Equal("", logic.GetFirstName());
        scene.Frames(2);
        Assert.Equal("Ana", logic.GetFirstName());
        // A key missing from the preferences loads as "###", not as an empty text.
        Assert.Equal("###", logic.GetLastName());
        Assert.Equal("###", logic.GetJanrainEmailID());
        Assert.Equal("T-1", logic.GetSSOTicket());
        Assert.Contains(scene.Game.Log.Lines, l => l.Text == "Loading profile info");
    }
}
