/*
 * Checks what changing the keeper's level does to the keeper, its flight, its root motion and both
 * animators. The tests call setLevel on a built rig and read the values back from those parts or
 * from the events raised. The last test builds the controllers straight from the default level
 * table, without a scene. Valid levels run from 0 to 13, and 13 is the one used for human control.
 */
using ClubModule.KickGame;
using ClubModule.Scenes.Figures;

namespace Module.Tests.KickGame.GoalKeeper;

public class GoalKeeperLevelTests
{
    /// <summary>
    /// Level 13 does not continue the climb: its flight drops back to 1.1, as at level 2, and its
    /// step speed of 2.6 is below level 12's 3.0.
    /// </summary>
    [Theory]
    [InlineData(0, 0.3f, 0.5f, 0.2f)]
    [InlineData(1, 0.7f, 0.9f, 0.5f)]
    [InlineData(2, 1.0f, 1.1f, 0.8f)]
    [InlineData(7, 1.0f, 1.6f, 2.3f)]
    [InlineData(12, 1.0f, 2.1f, 3.0f)]
    [InlineData(13, 1.0f, 1.1f, 2.6f)]
    public void A_level_sets_the_reaction_window_flight_step_speed_and_controllers(int level, float delay, float fly, float move)
    {
        using var pitch = new KeeperPitch(level: 0);
        var changes = new List<(LevelGK Row, int Level)>();
        var flights = new List<float>();
        void OnLevel(LevelGK row, int l) => changes.Add((row, l));
        void OnFly(float d) => flights.Add(d);
        // Subscribed after the pitch is built, since its constructor sets a level as well and
        // would add entries. The events are static, so the handlers must come off even when
        // setLevel throws, or they would outlive this test.
        GoalKeeperLevel.EventChangeLevel += OnLevel;
        GoalKeeperHorizontalFly.EventChangeFlyDistance += OnFly;
        try
        {
            pitch.Rig.Levels.setLevel(level);
        }
        finally
        {
            GoalKeeperLevel.EventChangeLevel -= OnLevel;
            GoalKeeperHorizontalFly.EventChangeFlyDistance -= OnFly;
        }

        Assert.Equal(delay, pitch.Keeper._delayFactor);
        Assert.Equal(fly, pitch.Rig.Fly._deltaDistance);
        // The announced distance is a quarter of the level's flight value: 1.1 at level 2 is sent
        // as 0.275. It is sent once, even when level 0 is set again over level 0.
        Assert.Equal([fly * 0.25f], flights);
        var (row, reported) = Assert.Single(changes);
        Assert.Equal(level, reported);
        Assert.Equal(move, row._moveSpeed);
        Assert.Same(row, pitch.Rig.RootMotion._levelGK);
        Assert.Same(pitch.Rig.Levels._animatorControllers[level], pitch.Rig.Animator.Controller);
        Assert.Same(pitch.Rig.Levels._animatorControllerClones[level], pitch.Rig.CloneAnimator.Controller);
    }

    [Fact]
    public void The_human_level_is_never_remembered_so_the_previous_level_comes_back()
    {
        using var pitch = new KeeperPitch(level: 0);
        var levels = pitch.Rig.Levels;
        levels.setLevel(1);
        levels.setLevel(2);

        levels.setGKControlByHuman();
        Assert.Equal(13, levels._level);
        // The second call comes while level 13 is already active. If it stored that as the
        // previous level, setGKPreviousLevel could no longer return to 2.
        levels.setGKControlByHuman();
        Assert.Equal(2, levels._previousLevel);

        levels.setGKPreviousLevel();
        Assert.Equal(2, levels._level);
        Assert.Equal(13, levels.getMaxLevel());
    }

    [Theory]
    [InlineData(14)]
    [InlineData(-1)]
    public void A_level_outside_the_table_warns_and_changes_nothing(int level)
    {
        using var pitch = new KeeperPitch(level: 2);
        var controller = pitch.Rig.Animator.Controller;

        // The two cases sit just outside each end of the table, so both bounds are covered.
        pitch.Rig.Levels.setLevel(level);

        Assert.Equal(2, pitch.Rig.Levels._level);
        Assert.Equal(1.0f, pitch.Keeper._delayFactor);
        Assert.Same(controller, pitch.Rig.Animator.Controller);
        // The text is compared letter for letter. Its final number is the count of levels, 14, not
        // the highest valid level, 13.
        Assert.Contains(pitch.Game.Log.Lines, l => l.Text == $"Level {level} excceed tha max level : 14");
    }

    [Fact]
    public void Every_level_has_a_keeper_and_a_clone_controller_with_the_states_the_code_relies_on()
    {
        var (keeper, clone) = KeeperControllers.Build(GoalKeeperLevel.DefaultLevels().Select(l => l._moveSpeed).ToArray());
        Assert.Equal(14, keeper.Length);
        Assert.Equal(14, clone.Length);
        foreach (var c in keeper)
        {
            // States and parameters are looked up by name, so renaming one in the builder makes
            // the lookup fail here for the first level that lacks it.
            foreach (var state in new[] { "idle", "move left", "move right", "save", "save center" }) Assert.NotNull(c.FindState(state));
            foreach (var p in new[] { "direction", "distance", "height", "move" }) Assert.NotNull(c.FindParameter(p));
            Assert.Equal("idle", c.DefaultState!.Name);
        }
        Assert.All(clone, c => Assert.Equal("save", c.DefaultState!.Name));
        // The step speed from the table reaches the clip's playback speed: level 12 has 3.0
        // against 0.2 at level 0.
        Assert.True(keeper[12].FindState("move left")!.Speed > keeper[0].FindState("move left")!.Speed);
    }
}
