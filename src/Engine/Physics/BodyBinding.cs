/*
 * Ties one physics body to a scene object and carries changes both ways. RefreshIfChanged rebuilds
 * the body's shapes, motion and material once Changed is set. It runs before PullPose in each
 * physics step, because PullPose depends on the motion it chose. After the simulation PushPose
 * writes a dynamic body's pose back. Both record the pose last agreed on, so a differing transform
 * means that code moved it. Contact events from the body reach the object's behaviours through
 * Send.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>The body of one scene object, kept in step with its colliders, rigid body and transform.</summary>
internal sealed class BodyBinding
{
    private Vector3 _syncedPosition;
    private Quaternion _syncedRotation;
    private bool _synced;
    private bool _driving;
    private bool _driveOverFrame;

    public BodyBinding(SceneObject sceneObject, PhysicsBody body)
    {
        Object = sceneObject;
        Body = body;
        body.Owner = sceneObject;
        body.CollisionEntered += c => Send(ContactPhase.Enter, c, null);
        body.CollisionStayed += c => Send(ContactPhase.Stay, c, null);
        body.CollisionExited += c => Send(ContactPhase.Exit, c, null);
        body.TriggerEntered += b => Send(ContactPhase.Enter, null, b);
        body.TriggerStayed += b => Send(ContactPhase.Stay, null, b);
        body.TriggerExited += b => Send(ContactPhase.Exit, null, b);
    }

    public SceneObject Object { get; }
    public PhysicsBody Body { get; }
    public List<Collider> Colliders { get; } = [];
    public Rigidbody? Rigidbody { get; set; }
    public bool Changed { get; set; } = true;

    public void RefreshIfChanged()
    {
        if (!Changed) return;
        // Cleared before the rebuild, so a change marked while it runs still causes another
        // refresh.
        Changed = false;
        var active = Object.ActiveInHierarchy && !Object.IsDestroyed;
        var enabled = Colliders.Where(c => c.IsActiveAndEnabled && !c.IsDestroyed).ToList();
        var rigidbody = Rigidbody is { IsActiveAndEnabled: true } r ? r : null;
        var motion = rigidbody is null ? BodyMotion.Static : rigidbody.IsKinematic ? BodyMotion.Kinematic : BodyMotion.Dynamic;
        if (Body.Motion != motion)
        {
            // Zeroed before the motion changes, because the velocity setters throw once the body
            // is static.
            if (Body.Motion != BodyMotion.Static)
            {
                Body.Velocity = Vector3.Zero;
                Body.AngularVelocity = Vector3.Zero;
            }
            Body.Motion = motion;
        }
        Body.ClearShapes();
        var scale = Object.Transform.LossyScale;
        foreach (var collider in enabled) collider.AddTo(Body, scale);
        // One enabled non-trigger collider makes the whole body push; the count check matters
        // because All is true for an empty list.
        Body.IsTrigger = enabled.Count > 0 && enabled.All(c => c.IsTrigger);
        if (enabled.Count > 0)
        {
            Body.Restitution = enabled.Max(c => c.Bounciness);
            Body.Friction = enabled.Max(c => c.Friction);
        }
        // Follows the shapes, since adding one to a dynamic body recomputes its mass and would
        // overwrite a mass set earlier.
        rigidbody?.ApplyTo(Body);
        Body.Solid = active && enabled.Count > 0;
        Body.Tag = Object.Tag;
    }

    /// <summary>
    /// Follows the transform when code moved it since the last step. A kinematic body moved by a frame's update (an
    /// animated pose) is driven there evenly over the physics steps left in the frame: covering a frame's motion in
    /// its first step would push what it touches at several times the speed the animation really moves. One moved
    /// by a physics step gets there in that step.
    /// </summary>
    public void PullPose()
    {
        Body.Tag = Object.Tag;
        var transform = Object.Transform;
        var position = transform.Position;
        var rotation = transform.Rotation;
        if (!_synced || position != _syncedPosition || rotation != _syncedRotation)
        {
            // The first sync, and any jump beyond TeleportDistance, places the body directly
            // instead of sweeping it through what lies between.
            var drive = _synced && Body.Motion == BodyMotion.Kinematic && Rigidbody is { } r
                        && Vector3.Distance(position, Body.Position) <= r.TeleportDistance;
            _driving = drive;
            _driveOverFrame = !transform.MovedInPhysicsStep;
            if (!drive)
            {
                Body.Position = position;
                Body.Rotation = rotation;
            }
            _syncedPosition = position;
            _syncedRotation = rotation;
            _synced = true;
        }
        // Later steps come through here without a new transform change, to finish a drive already
        // begun.
        if (!_driving) return;
        if (Body.Motion != BodyMotion.Kinematic)
        {
            _driving = false;
            return;
        }
        var stepsLeft = _driveOverFrame ? Math.Max(1, Object.Game.Time.PhysicsStepsLeft) : 1;
        if (stepsLeft == 1)
        {
            _driving = false;
            Body.MoveTo(_syncedPosition, _syncedRotation);
            return;
        }
        // The share is of the remaining way, which keeps the steps equal: over a distance of 3
        // with 3, 2, then 1 steps left, it moves 1/3 of 3, 1/2 of 2, then the last 1.
        var share = 1f / stepsLeft;
        Body.MoveTo(Vector3.Lerp(Body.Position, _syncedPosition, share), Quaternion.Slerp(Body.Rotation, _syncedRotation, share));
    }

    public void PushPose()
    {
        if (Body.Motion != BodyMotion.Dynamic || !Body.Solid || Object.IsDestroyed) return;
        var transform = Object.Transform;
        transform.Position = Body.Position;
        transform.Rotation = Body.Rotation;
        // Read back from the transform, so rounding there cannot pass for a move by code in the
        // next PullPose.
        _syncedPosition = transform.Position;
        _syncedRotation = transform.Rotation;
        _synced = true;
    }

    private void Send(ContactPhase phase, Collision? collision, PhysicsBody? trigger)
    {
        if (Object.IsDestroyed) return;
        Collider? other = null;
        if (trigger is not null)
        {
            // A trigger event is dropped when the other body has no scene object or no collider to
            // report.
            if (trigger.Owner is not SceneObject otherObject) return;
            other = otherObject.GetBehaviour<Collider>();
            if (other is null) return;
        }
        // Iterates over a copy because a handler may add or remove behaviours; a handler that
        // throws is reported and the rest still get the event.
        foreach (var behaviour in Object.Behaviours.ToArray())
        {
            if (!behaviour.IsActiveAndEnabled) continue;
            try { behaviour.SendContact(phase, collision, other); }
            catch (Exception e) { Object.Game.Fail(behaviour, "contact event", e); }
        }
    }
}
