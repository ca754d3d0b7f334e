/*
 * Runs after the frame's other movement, so it aims from where the object and target ended up. It
 * does nothing while target is null, which is how other code switches it off. The smooth branch
 * closes part of the angle each frame; the other turns at once through FromTo.
 */
using System.Numerics;

namespace ClubModule.KickGame;

/// <summary>Turns its object towards a target after every frame, smoothly or at once.</summary>
public sealed class SmoothLookAt : Behaviour
{
    public Transform? target;
    public float damping = 6.0f;
    public bool smooth = true;
    public Transform _myTransform = null!;

    protected override void OnCreated() => _myTransform = Transform;

    protected override void OnAfterFrame()
    {
        if (target is null) return;
        if (smooth)
        {
            var direction = target.Position - _myTransform.Position;
            if (direction.LengthSquared() < 1e-12f) return;
            var wanted = Rotations.LookRotation(direction, Vector3.UnitY);
            // At 60 frames a second the default damping closes about a tenth of the remaining
            // angle per frame; the clamp stops a long frame from overshooting.
            _myTransform.Rotation = Quaternion.Slerp(_myTransform.Rotation, wanted, Math.Clamp(Time.FrameTime * damping, 0f, 1f));
        }
        else
        {
            // The target's depth is replaced by Z 0, and it is the object's -Z axis that is turned
            // to this point.
            var aim = new Vector3(target.Position.X, target.Position.Y, 0) - _myTransform.Position;
            if (aim.LengthSquared() < 1e-12f) return;
            _myTransform.Rotation = FromTo(-Vector3.UnitZ, Vector3.Normalize(aim));
        }
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var dot = Vector3.Dot(from, to);
        // For opposite directions the cross product and 1 + dot both vanish and cannot be
        // normalized, so a half turn about a perpendicular axis is used.
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var cross = Vector3.Cross(from, to);
        // Normalizing (cross, 1 + dot) gives the half-angle form: at 90 degrees both parts are
        // about 0.707.
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }
}
