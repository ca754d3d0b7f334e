/*
 * Holds the rotation arithmetic for the pose fit, with vectors treated as columns, so in a * b the
 * rotation b acts first. Rotations are built from a rotation vector or a roll angle, chained with
 * the product, then passed through Orthonormalized to remove gathered rounding. A default value is
 * all zeros and not a rotation, so start from Identity or a factory method.
 */
using System.Numerics;

namespace FaceTracking.Geometry;

/// <summary>A 3 × 3 rotation matrix, row by row; System.Numerics has none of this size.</summary>
internal struct Matrix3
{
    public float M11, M12, M13, M21, M22, M23, M31, M32, M33;

    public static Matrix3 Identity => new() { M11 = 1, M22 = 1, M33 = 1 };

    public readonly Vector3 Transform(Vector3 v) =>
        new(M11 * v.X + M12 * v.Y + M13 * v.Z, M21 * v.X + M22 * v.Y + M23 * v.Z, M31 * v.X + M32 * v.Y + M33 * v.Z);

    /// <summary>
    /// Undoes Transform without computing an inverse, which holds only while the rows are
    /// orthonormal.
    /// </summary>
    public readonly Vector3 TransformTransposed(Vector3 v) =>
        new(M11 * v.X + M21 * v.Y + M31 * v.Z, M12 * v.X + M22 * v.Y + M32 * v.Z, M13 * v.X + M23 * v.Y + M33 * v.Z);

    public static Matrix3 operator *(Matrix3 a, Matrix3 b) => new()
    {
        M11 = a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31,
        M12 = a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32,
        M13 = a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33,
        M21 = a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31,
        M22 = a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32,
        M23 = a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33,
        M31 = a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31,
        M32 = a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32,
        M33 = a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33,
    };

    /// <summary>The rotation by |w| radians about w (Rodrigues).</summary>
    public static Matrix3 FromRotationVector(Vector3 w)
    {
        // Near zero the axis w / angle is ill-defined, so the first-order form, identity plus the
        // cross-product matrix of w, stands in; w = 0 gives the identity.
        float angle = w.Length();
        if (angle < 1e-9f)
            return new Matrix3 { M11 = 1, M12 = -w.Z, M13 = w.Y, M21 = w.Z, M22 = 1, M23 = -w.X, M31 = -w.Y, M32 = w.X, M33 = 1 }.Orthonormalized();
        var k = w / angle;
        float c = MathF.Cos(angle), s = MathF.Sin(angle), t = 1 - c;
        return new Matrix3
        {
            M11 = c + k.X * k.X * t, M12 = k.X * k.Y * t - k.Z * s, M13 = k.X * k.Z * t + k.Y * s,
            M21 = k.Y * k.X * t + k.Z * s, M22 = c + k.Y * k.Y * t, M23 = k.Y * k.Z * t - k.X * s,
            M31 = k.Z * k.X * t - k.Y * s, M32 = k.Z * k.Y * t + k.X * s, M33 = c + k.Z * k.Z * t,
        };
    }

    public static Matrix3 RotationZ(float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        // A positive angle turns x towards y: a quarter turn sends (1, 0, 0) to (0, 1, 0).
        return new Matrix3 { M11 = c, M12 = -s, M21 = s, M22 = c, M33 = 1 };
    }

    /// <summary>Gram-Schmidt on the rows, so rounding never lets the matrix drift away from a rotation.</summary>
    public readonly Matrix3 Orthonormalized()
    {
        // The first row keeps its direction, the second loses its part along the first, and the
        // cross product rebuilds the third, which rules out a mirrored result.
        var r1 = Vector3.Normalize(new Vector3(M11, M12, M13));
        var r2 = new Vector3(M21, M22, M23);
        r2 = Vector3.Normalize(r2 - Vector3.Dot(r2, r1) * r1);
        var r3 = Vector3.Cross(r1, r2);
        return new Matrix3 { M11 = r1.X, M12 = r1.Y, M13 = r1.Z, M21 = r2.X, M22 = r2.Y, M23 = r2.Z, M31 = r3.X, M32 = r3.Y, M33 = r3.Z };
    }

    public readonly Quaternion ToQuaternion()
    {
        // Matrix4x4 multiplies row vectors, so it takes our transpose to describe the same rotation.
        var q = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(new Matrix4x4(M11, M21, M31, 0, M12, M22, M32, 0, M13, M23, M33, 0, 0, 0, 0, 1)));
        // q and -q describe the same rotation, so the sign with W not negative is chosen.
        return q.W < 0 ? Quaternion.Negate(q) : q;
    }
}
