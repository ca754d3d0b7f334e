/*
 * Creates the ball with its collider, rigid body, look and trail, then a separate shadow and
 * target, and returns them for the scene to wire up.
 */
using System.Numerics;

namespace ClubModule.Scenes;

/// <summary>The ball on its pivot at the goal centre, its blob shadow, its trail and the keeper's target marker.</summary>
public static class FreeKickBall
{
    public const float Radius = 0.11f;
    public const float Mass = 0.43f;

    public sealed record Parts(SceneObject Pivot, SceneObject Ball, Rigidbody Body, Transform Shadow, TrailRenderer Trail, Transform Target);

    public static Parts Build()
    {
        var pivot = new SceneObject("BallPivot");
        var ball = new SceneObject("Ball", pivot.Transform) { Tag = "Ball" };
        // The pitch surface is y = 0, so a ball of radius 0.11 centred at 0.16 starts 0.05 above
        // it.
        ball.Transform.Position = new Vector3(0, 0.16f, -22);
        var shape = ball.AddBehaviour(new SphereCollider { Radius = Radius });
        shape.Bounciness = 0f;
        shape.Friction = 0f;
        // Inertia of a thin hollow sphere, two thirds of m r²: about 0.00347 here.
        var hollow = 2f / 3f * Mass * Radius * Radius;
        var body = ball.AddBehaviour(new Rigidbody { Mass = Mass, Inertia = new Vector3(hollow), Drag = 0.1f, AngularDrag = 0.4f });
        FreeKickLook.BallLook(ball, Radius);
        var trail = FreeKickLook.Trail(ball);

        var shadow = new SceneObject("BallShadow");
        FreeKickLook.Shadow(shadow, Radius);
        // Just above the chalk lines, whose tops are at 0.011, so they do not cover the shadow.
        shadow.Transform.Position = new Vector3(0, 0.015f, -22);

        var target = new SceneObject("BallTarget");
        return new Parts(pivot, ball, body, shadow.Transform, trail, target.Transform);
    }
}
