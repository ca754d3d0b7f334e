using System.Numerics;
using ClubModule.KickGame;

namespace Module.Tests.KickGame.GoalKeeper;

public class BallTargetTests
{
    private static readonly Vector3 Plane = new(0, 0, -0.5f);

    public static TheoryData<Vector3, Vector3, Vector3> Cases => new()
    {
        // Straight on: the line meets the plane where the ball would cross it.
        { new Vector3(0, 1, -10.5f), new Vector3(1, 0.5f, 10), new Vector3(1, 1.5f, -0.5f) },
        // Clamped: x to [-5, 5], y to [0, 3].
        { new Vector3(0, 1, -10.5f), new Vector3(10, 5, 10), new Vector3(5, 3, -0.5f) },
        { new Vector3(0, 1, -10.5f), new Vector3(-10, -5, 10), new Vector3(-5, 0, -0.5f) },
        // Moving along the plane: the ball's x and y at the plane's z.
        { new Vector3(2, 1, -3), new Vector3(4, 0, 0), new Vector3(2, 1, -0.5f) },
        // Nearly still: the world origin.
        { new Vector3(2, 1, -3), new Vector3(0.01f, 0.02f, 0.02f), Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_marker_is_the_straight_line_of_the_velocity_met_with_the_goal_plane(Vector3 ball, Vector3 velocity, Vector3 expected)
    {
        var marker = BallTarget.Predict(ball, velocity, Plane, Vector3.UnitZ);

        Assert.Equal(expected.X, marker.X, 3);
        Assert.Equal(expected.Y, marker.Y, 3);
        Assert.Equal(expected.Z, marker.Z, 3);
    }
}
