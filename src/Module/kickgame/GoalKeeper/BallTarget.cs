using System.Numerics;

namespace ClubModule.KickGame;

/// <summary>
/// Predicts where the kicked ball meets the goal plane: every physics step of a kick the marker goes to where the
/// straight line along the ball's current velocity crosses the plane, so it follows curl but not gravity.
/// </summary>
public sealed class BallTarget : Behaviour
{
    public static BallTarget? share;

    public Transform _ball = null!;
    public Transform _ballTarget = null!;
    public Vector3 _previousPos;
    public Transform? _ballTargetPrevious;
    public Transform _endPoint = null!;
    public Rigidbody? _ballRigidBody;
    public bool _isShoot;

    protected override void OnCreated()
    {
        if (share is null || share.IsDestroyed || share.Game != Game) share = this;
        _ballTarget ??= Transform;
    }

    protected override void OnStarted()
    {
        if (_ball is null && Shoot.share is { } shooter) _ball = shooter.Transform;
        _ballRigidBody = _ball?.SceneObject.GetBehaviour<Rigidbody>();
        Shoot.EventShoot += event_shoot;
        GoalDetermine.EventFinishShoot += shootFinish;
    }

    protected override void OnDestroyed()
    {
        Shoot.EventShoot -= event_shoot;
        GoalDetermine.EventFinishShoot -= shootFinish;
        if (share == this) share = null;
    }

    public void event_shoot() => _isShoot = true;

    public void shootFinish(bool isGoal, Area area) => _isShoot = false;

    protected override void OnPhysicsStep()
    {
        if (!_isShoot || _ballRigidBody is null) return;
        var velocity = _ballRigidBody.Velocity;
        var position = _ball.Position;
        _ballTarget.Position = Predict(position, velocity, _endPoint.Position, _endPoint.Up);
        _previousPos = position;
        if (_ballTargetPrevious is not null) _ballTargetPrevious.Position = position;
    }

    /// <summary>Where a ball at <paramref name="position"/> moving along <paramref name="velocity"/> meets the plane, clamped to the goal's surroundings.</summary>
    public static Vector3 Predict(Vector3 position, Vector3 velocity, Vector3 planePoint, Vector3 planeNormal)
    {
        if (velocity.LengthSquared() <= 0.001f) return Vector3.Zero;
        var direction = Vector3.Normalize(velocity);
        var facing = Vector3.Dot(direction, planeNormal);
        if (MathF.Abs(facing) < 1e-6f) return new Vector3(position.X, position.Y, planePoint.Z);
        var distance = Vector3.Dot(planePoint - position, planeNormal) / facing;
        var hit = position + direction * distance;
        return new Vector3(Math.Clamp(hit.X, -5f, 5f), Math.Clamp(hit.Y, 0f, 3f), hit.Z);
    }
}
