/*
 * Checks the figure models used on the free kick pitch, both as bare builds and inside a running
 * scene. The wall and single-figure tests build straight into a headless scene and read bones,
 * parts and colours without running a frame. The keeper test needs a whole pitch, because it kicks
 * a ball and lets frames pass before it compares physics bodies with animated bones. Each test
 * disposes its own scene or pitch.
 */
using System.Numerics;
using ClubModule.KickGame;
using ClubModule.Scenes.Figures;
using Module.Tests.KickGame;
using Module.Tests.KickGame.GoalKeeper;

namespace Module.Tests.Scenes.Figures;

public class FigureTests
{
    [Fact]
    public void The_wall_pool_holds_at_least_eight_differently_dressed_solid_players_switched_off()
    {
        using var scene = new HeadlessScene();
        var pool = WallFigurePool.Build(scene.Game, FigureDressing.NewMaterial());

        Assert.True(pool.Count >= 8);
        // A player's look is the sorted set of its distinct mesh colours, so the same colours worn
        // on other parts still count as the same look. Add returns false on a repeat, which fails
        // the test with the player's name.
        var looks = new HashSet<string>();
        foreach (var player in pool)
        {
            Assert.False(player.ActiveSelf);
            Assert.Equal("Wall", player.Tag);
            Assert.NotNull(player.GetBehaviour<CapsuleCollider>());
            Assert.NotNull(player.GetBehaviour<WallCollission>());
            var colours = player.GetBehavioursInChildren<MeshRenderer>(includeInactive: true)
                .SelectMany(r => r.Mesh!.Colors).Distinct().OrderBy(c => c.ToHex()).Select(c => c.ToHex());
            Assert.True(looks.Add(string.Join(",", colours)), $"{player.Name} is dressed like another player");
        }
    }

    [Fact]
    public void Built_figures_stand_on_the_ground_facing_the_ball_with_their_left_side_at_plus_x()
    {
        using var scene = new HeadlessScene();
        var figure = FigureBuilder.Build(scene.Game, "player", FigureKits.Keeper);

        var footL = figure.Bone(FigureBones.FootL).Position;
        var head = figure.Bone(FigureBones.Head).Position;
        Assert.InRange(footL.Y, 0.04f, 0.1f);
        // The 0.21 is added to the height of the head bone, so the bone itself must lie between
        // 1.49 and 1.69.
        Assert.InRange(head.Y + 0.21f, 1.7f, 1.9f);
        Assert.True(figure.Bone(FigureBones.HandL).Position.X > 0 && figure.Bone(FigureBones.HandR).Position.X < 0);
        var boot = figure.Parts.Single(p => p.Name == "boot.L");
        Assert.True(boot.Offset.Z < 0, "toes point to -z, towards the ball");
        Assert.Contains(figure.Parts, p => p.Material == FigureMaterial.Gloves);
    }

    [Fact]
    public void The_keepers_body_parts_are_kinematic_bodies_that_follow_the_animation()
    {
        using var pitch = new KeeperPitch(level: 2);
        var hand = pitch.Rig.KeeperFigure.Bone(FigureBones.HandL).SceneObject;

        Assert.All(pitch.Rig.Bodies, b => Assert.True(b.GetBehaviour<Rigidbody>()!.IsKinematic));
        Assert.All(pitch.Rig.Bodies, b => Assert.Equal("Player", b.Tag));
        Assert.Contains(hand, pitch.Rig.Bodies);

        pitch.KickAt(2f, 1f);
        pitch.Scene.Frames(40);
        var body = hand.GetBehaviour<Rigidbody>()!.Body;
        // Compares the position held by the physics body with that of the bone's transform. The
        // next check shows the hand has moved far out, so a body left at the starting pose would
        // not pass.
        Assert.True(Vector3.Distance(body.Position, hand.Transform.Position) < 0.2f);
        Assert.True(hand.Transform.Position.X > 1f, "the hand is out in the dive");
    }
}
