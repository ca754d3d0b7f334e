/*
 * Checks where the kick camera stands, how it glides and turns after a kick, and which field of
 * view it takes. Two tests run on FreeKickGame, which has built and stepped the scene by the time
 * its constructor returns. The landscape test builds its own Game, since FreeKickGame takes no
 * screen size. The managers are reached through static fields, so they are read only after a scene
 * exists.
 */
using System.Numerics;
using ClubModule.KickGame;

namespace Module.Tests.KickGame.Camera;

public sealed class CameraManagerTests
{
    [Theory]
    [InlineData(0f, -20f)]
    [InlineData(-12f, -24f)]
    [InlineData(15f, -18f)]
    public void The_main_camera_stands_five_units_behind_the_ball_and_the_rig_beyond_the_goal(float x, float z)
    {
        using var game = new FreeKickGame();
        game.Shooter.reset(x, z);
        var manager = CameraManager.share!;
        manager.reset();
        // Unit vector on the ground from the ball to the goal's centre. For a ball at (0, -20) it
        // is (0, 0, 1), which puts the camera at z = -25 and the rig at z = 10.
        var n = Vector3.Normalize(new Vector3(-x, 0, -z));
        var main = manager._cameraMain.Transform;
        Assert.True(Vector3.Distance(new Vector3(x - 5 * n.X, 1.7f, z - 5 * n.Z), main.Position) < 1e-3f, $"{main.Position}");
        var look = main.Forward;
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(look.X, 0, look.Z)), n) > 0.9999f);
        Assert.Equal(-MathF.Sin(6f * MathF.PI / 180f), look.Y, 3);
        Assert.True(Vector3.Distance(new Vector3(10 * n.X, 1f, 10 * n.Z), manager.Transform.Position) < 1e-3f);
        Assert.Equal(43f, manager._currentFOV);
        Assert.True(manager.isPortrait);
    }

    [Fact]
    public void A_kick_starts_one_glide_to_the_high_point_over_the_ball_and_turns_the_camera_after_the_ball()
    {
        using var game = new FreeKickGame();
        var manager = CameraManager.share!;
        var spot = game.Shooter._cachedTrans.Position;
        var start = manager._cameraMain.Transform.Position;
        game.KickAt(new Vector3(0, 1, 0));
        Assert.True(manager._isCameraMoving);
        var look = manager._cameraMain.GetBehaviour<SmoothLookAt>()!;
        Assert.Same(game.Shooter._cachedTrans, look.target);
        var glide = manager._tweenCamera;
        // A second call during the glide must keep the running tween; a new one would restart the
        // move from wherever the camera is.
        manager.MoveCameraWhenShoot();
        Assert.Same(glide, manager._tweenCamera);
        game.Seconds(1.2);
        var end = new Vector3(0.8f * spot.X, 5f, 0.8f * spot.Z);
        // The glide is linear over 3 seconds. Its own elapsed time is used because KickAt has
        // already run frames before the 1.2 seconds begin.
        var share = glide!.Elapsed / 3f;
        var expected = Vector3.Lerp(start, end, share);
        Assert.True(Vector3.Distance(expected, manager._cameraMain.Transform.Position) < 0.15f, $"{manager._cameraMain.Transform.Position} against {expected}");
        var towardsBall = Vector3.Normalize(game.Shooter._cachedTrans.Position - manager._cameraMain.Transform.Position);
        Assert.True(Vector3.Dot(manager._cameraMain.Transform.Forward, towardsBall) > 0.95f, "the camera keeps the ball in view");
    }

    [Fact]
    public void A_landscape_screen_gets_the_landscape_field_of_view()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kick-landscape-" + Guid.NewGuid().ToString("N"));
        using (var game = new Game(new HeadlessPlatform(960, 540), new GameOptions { DataFolder = folder, LogToConsole = false, LogToFile = false }))
        {
            ClubModule.Scenes.FreeKickScene.Build(game);
            game.RunFrames(2);
            var manager = CameraManager.share!;
            Assert.False(manager.isPortrait);
            Assert.Equal(30f, manager._currentFOV);
            Assert.Equal(30f, manager._cameraMainComponent.FieldOfView);
            // Both shooter values follow from the 960 pixel width: 540 * 100 / 960 is 56.25, and
            // 15.04 / 960 is about 0.0157.
            Assert.Equal(540f * 100f / 960f, ShootAI.shareAI!.minDistance, 3);
            Assert.Equal(15.04f / 960f, ShootAI.shareAI.factorLeftRight, 6);
        }
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
