using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// Analytic two-bone inverse kinematics: bends the chain in the plane it already bends in so that its end lands
/// on the goal (or points at it, fully stretched, when the goal is out of reach), blended with the pose by a weight.
/// </summary>
internal static class TwoBoneSolver
{
    public static void Solve(IKChain chain, Vector3 goal, float weight)
    {
        weight = Math.Clamp(weight, 0f, 1f);
        if (weight <= 0) return;

        var a = chain.Upper.Position;
        var b = chain.Middle.Position;
        var c = chain.End.Position;
        var upperLength = Vector3.Distance(a, b);
        var lowerLength = Vector3.Distance(b, c);
        if (upperLength < 1e-5f || lowerLength < 1e-5f) return;

        var toGoal = goal - a;
        var goalDistance = toGoal.Length();
        if (goalDistance < 1e-5f) return;
        var direction = toGoal / goalDistance;
        var reach = Math.Clamp(goalDistance, MathF.Abs(upperLength - lowerLength) + 1e-4f, upperLength + lowerLength - 1e-4f);

        // The elbow keeps the side it is on now; a straight arm bends downwards.
        var bend = (b - a) - Vector3.Dot(b - a, direction) * direction;
        if (bend.LengthSquared() < 1e-8f)
        {
            bend = -Vector3.UnitY - Vector3.Dot(-Vector3.UnitY, direction) * direction;
            if (bend.LengthSquared() < 1e-8f) bend = Vector3.UnitZ - Vector3.Dot(Vector3.UnitZ, direction) * direction;
        }
        bend = Vector3.Normalize(bend);

        var cosUpper = Math.Clamp((upperLength * upperLength + reach * reach - lowerLength * lowerLength) / (2 * upperLength * reach), -1f, 1f);
        var sinUpper = MathF.Sqrt(1 - cosUpper * cosUpper);
        var elbow = a + direction * (upperLength * cosUpper) + bend * (upperLength * sinUpper);
        var hand = a + direction * reach;

        var upperStart = chain.Upper.Rotation;
        var upperSolved = Quaternion.Normalize(FromTo(b - a, elbow - a) * upperStart);
        chain.Upper.Rotation = Quaternion.Slerp(upperStart, upperSolved, weight);

        var middleStart = chain.Middle.Rotation;
        var bNow = chain.Middle.Position;
        var cNow = chain.End.Position;
        var handWanted = Vector3.Lerp(c, hand, weight);
        var middleSolved = Quaternion.Normalize(FromTo(cNow - bNow, handWanted - bNow) * middleStart);
        chain.Middle.Rotation = middleSolved;
    }

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var f = Vector3.Normalize(from);
        var t = Vector3.Normalize(to);
        var dot = Math.Clamp(Vector3.Dot(f, t), -1f, 1f);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(f, Vector3.UnitX);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(f, Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var cross = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(cross, 1 + dot));
    }
}
