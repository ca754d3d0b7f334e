using System.Numerics;

namespace ClubModule.KickGame;

/// <summary>
/// Gives its object a controlled bounce: the ball leaves it with its incoming velocity mirrored about the contact
/// normal and scaled by <see cref="bounciness"/>.
/// </summary>
public sealed class BounceControl : Behaviour
{
    public float bounciness = 0.3f;
    public SceneObject Ball = null!;
    public Vector3 lastVelocity;

    private Rigidbody? _ballBody;

    protected override void OnStarted()
    {
        bounciness = Math.Clamp(bounciness, 0f, 1f);
        _ballBody = Ball?.GetBehaviour<Rigidbody>();
    }

    protected override void OnPhysicsStep()
    {
        if (_ballBody is not null) lastVelocity = _ballBody.Velocity;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_ballBody is null || collision.Contacts.Count == 0) return;
        var sum = Vector3.Zero;
        foreach (var contact in collision.Contacts) sum += contact.Normal;
        if (sum.LengthSquared() < 1e-12f) return;
        var n = Vector3.Normalize(sum);
        _ballBody.Velocity = bounciness * (lastVelocity - 2f * Vector3.Dot(lastVelocity, n) * n);
    }
}
