using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// A surface that brakes what rolls on it, as grass does a ball: every physics step a dynamic body touches the
/// surface, its speed along the surface drops by <see cref="Coefficient"/> × g × the step (never below rest), and
/// its spin with it. Friction alone never stops a ball rolling without slipping.
/// </summary>
public sealed class RollingResistance : Behaviour
{
    /// <summary>The rolling-resistance coefficient: deceleration in units of gravity (short grass about 0.1).</summary>
    public float Coefficient { get; set; } = 0.1f;

    protected override void OnCollisionEnter(Collision collision) => Brake(collision);

    protected override void OnCollisionStay(Collision collision) => Brake(collision);

    private void Brake(Collision collision)
    {
        var body = collision.Other;
        if (body.Motion != BodyMotion.Dynamic || collision.Contacts.Count == 0) return;
        var normal = Vector3.Normalize(collision.Contacts[0].Normal);
        var velocity = body.Velocity;
        var along = velocity - Vector3.Dot(velocity, normal) * normal;
        var speed = along.Length();
        if (speed < 1e-6f) return;
        var loss = Coefficient * PhysicsSystem.For(Game).Gravity.Length() * Time.FixedStep;
        var kept = MathF.Max(0f, speed - loss) / speed;
        body.Velocity = velocity - along * (1f - kept);
        body.AngularVelocity *= kept;
    }
}
