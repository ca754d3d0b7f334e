/*
 * Checks which shots the keeper reaches, by real collisions between ball and figure, and what a
 * touch changes. Saves builds a new pitch for each shot, so no state passes from one to the next.
 * The other tests keep one pitch and look at the hands, the rebound and the hit event during and
 * after a kick.
 */
using System.Numerics;
using ClubModule.Scenes.Figures;

namespace Module.Tests.KickGame.GoalKeeper;

public class GoalKeeperSaveTests
{
    /// <summary>Whether the ball, kicked from 20 units at (x, y) on the keeper's line, touched the keeper before the goal line.</summary>
    private static bool Saves(int level, float x, float y)
    {
        using var pitch = new KeeperPitch(level);
        pitch.KickAt(x, y);
        // The run ends when the ball is 0.3 past the line, when it no longer moves towards the
        // goal, as after a rebound, or after three seconds.
        pitch.RunUntilPast();
        return pitch.Keeper._isTouchedTheBall == 0;
    }

    [Theory]
    [InlineData(0f, 1.2f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-2f, 1.8f)]
    [InlineData(2.2f, 0.4f)]
    [InlineData(2.5f, 1.6f)]
    public void At_level_2_the_keeper_gets_a_hand_or_body_to_balls_within_its_dive(float x, float y) =>
        Assert.True(Saves(2, x, y));

    /// <summary>
    /// Both balls are also in the level 2 list above, where they are saved. Level 0 has a reaction
    /// window of 0.3 of the clip instead of the whole clip.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-2f, 1.8f)]
    public void At_level_0_the_keeper_reacts_too_late_for_the_same_balls(float x, float y) =>
        Assert.False(Saves(0, x, y));

    [Fact]
    public void The_top_corner_beats_the_keeper_at_every_level_the_game_uses()
    {
        foreach (var level in new[] { 0, 1, 2 }) Assert.False(Saves(level, 3.4f, 2.1f), $"level {level}");
    }

    [Fact]
    public void A_touch_releases_the_hands_freezes_the_height_and_is_announced_once()
    {
        using var pitch = new KeeperPitch(level: 2);
        var hits = 0;
        void OnHit() => hits++;
        ClubModule.KickGame.GoalKeeper.EventBallHitGK += OnHit;
        try
        {
            pitch.KickAt(1.5f, 1f);
            pitch.RunUntilPast();
            // Read just after the touch and compared again 20 frames later, to show that the
            // height no longer follows the ball.
            var height = pitch.Rig.Animator.GetFloat("height");
            // The hands let go over a quarter of a second.
            pitch.Scene.Frames(20);

            Assert.Equal(0, pitch.Keeper._isTouchedTheBall);
            var rebound = pitch.BallBody.Velocity;
            // The kick had 20 units/s towards the goal, so less than half of that may remain in z.
            Assert.True(rebound.Z < 10f && rebound.Length() < 20f, $"the keeper took the pace off the ball: {rebound}");
            Assert.Equal(0f, pitch.Keeper.HitWeight());
            Assert.Equal(0f, pitch.Rig.Animator.GetIKPositionWeight(IKGoal.LeftHand));
            Assert.Equal(height, pitch.Rig.Animator.GetFloat("height"));
            Assert.Equal(1, hits);

            pitch.FinishKick();
            var before = hits;
            // With the kick finished, the ball is sent in again from 1.5 units away at 10 units/s.
            // It arrives within about 0.15 s, well inside the 20 frames, and must not raise the
            // event again.
            pitch.Ball.Transform.Position = pitch.Keeper.Transform.Position + new Vector3(0, 1.2f, -1.5f);
            pitch.BallBody.Velocity = new Vector3(0, 0, 10);
            pitch.Scene.Frames(20);
            Assert.Equal(before, hits);
        }
        finally
        {
            ClubModule.KickGame.GoalKeeper.EventBallHitGK -= OnHit;
        }
    }

    [Fact]
    public void During_the_dive_the_reaching_hand_closes_on_the_marker()
    {
        using var pitch = new KeeperPitch(level: 2);
        pitch.KickAt(-2f, 1.1f);
        var hand = pitch.Rig.KeeperFigure.Bone(FigureBones.HandR);
        var closest = float.MaxValue;
        while (pitch.Ball.Transform.Position.Z < -1f) pitch.Game.RunFrame();
        // Measured only until the touch, because the hands let go after it and the distance would
        // stop meaning anything. Six frames are a tenth of a second, in which the ball covers two
        // units.
        for (var i = 0; i < 6 && pitch.Keeper._isTouchedTheBall == 1; i++)
        {
            closest = MathF.Min(closest, Vector3.Distance(hand.Position, pitch.Rig.Target.Transform.Position));
            pitch.Game.RunFrame();
        }

        // A marker at negative x gives direction 0, which goes with the right hand measured here.
        Assert.True(pitch.Keeper._direction == 0f);
        Assert.True(closest < 0.15f, $"the right hand came within {closest} of the marker");
    }
}
