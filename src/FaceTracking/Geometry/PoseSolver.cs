/*
 * Finds the head's rotation and translation by repeatedly linearising the projection of the
 * template points and solving a damped 6 × 6 system for a small correction. Fit starts from the
 * caller's pose or from Initial, and Error scores each candidate, so the pose is replaced only
 * when its weighted squared pixel error drops. Residuals is a separate step for a pose already
 * found, turning what the rigid fit leaves over into model-space offsets. Image points must follow
 * the template's landmark order.
 */
using System.Numerics;

namespace FaceTracking.Geometry;

/// <summary>
/// Fits the rigid pose of the 68-point template to tracked 2D landmarks under a pinhole camera
/// (Levenberg-Marquardt on rotation and translation), then measures how each landmark departs from the rigid fit.
/// Allocation-free after construction.
/// </summary>
internal sealed class PoseSolver
{
    private const int Points = FaceTemplate.LandmarkCount;
    private readonly float[] _weights = new float[Points];

    public PoseSolver()
    {
        for (int i = 0; i < Points; i++)
        {
            // Weights multiply squared pixel errors, so a landmark at 0.2 must miss by about 2.2
            // times as many pixels as one at 1.0 to cost the same.
            _weights[i] = i switch
            {
                <= 16 => 0.3f,
                <= 26 => 0.5f,
                <= 35 => 1.0f,
                <= 47 => 1.0f,
                <= 59 => 0.5f,
                _ => 0.2f,
            };
        }
    }

    /// <summary>
    /// The pose whose projection best matches <paramref name="image"/> (pixels), starting from <paramref name="previous"/> when given.
    /// </summary>
    public HeadPose Fit(ReadOnlySpan<Vector2> image, float focal, Vector2 principal, in HeadPose? previous)
    {
        var pose = previous ?? Initial(image, focal, principal);
        var model = FaceTemplate.Model68;
        Span<double> normal = stackalloc double[36];
        // The six unknowns are ordered rotation x, y, z, then translation x, y, z; FillRow and the
        // candidate update rely on this order.
        Span<double> gradient = stackalloc double[6];
        Span<double> step = stackalloc double[6];
        double lambda = 1e-3;
        Span<double> ju = stackalloc double[6];
        Span<double> jv = stackalloc double[6];
        Span<double> damped = stackalloc double[36];
        double error = Error(pose, image, focal, principal);
        for (int iteration = 0; iteration < 12; iteration++)
        {
            normal.Clear();
            gradient.Clear();
            for (int i = 0; i < Points; i++)
            {
                var rotated = pose.Rotation.Transform(model[i]);
                var c = rotated + pose.Translation;
                // A point at or behind the camera has no usable projection and adds nothing to the
                // system. Error scores such a pose as double.MaxValue, so a candidate with every
                // point in front can still replace it.
                if (c.Z < 1e-3f)
                    continue;
                float inv = 1 / c.Z;
                // Residuals are projected minus observed, in pixels; this sign is why the solved
                // step is subtracted below.
                float u = focal * c.X * inv + principal.X - image[i].X;
                float v = focal * c.Y * inv + principal.Y - image[i].Y;
                double dux = focal * inv, duz = -focal * c.X * inv * inv;
                double dvy = focal * inv, dvz = -focal * c.Y * inv * inv;
                FillRow(ju, dux, 0, duz, rotated);
                FillRow(jv, 0, dvy, dvz, rotated);
                double w = _weights[i];
                for (int a = 0; a < 6; a++)
                {
                    gradient[a] += w * (ju[a] * u + jv[a] * v);
                    for (int b = 0; b < 6; b++)
                        normal[a * 6 + b] += w * (ju[a] * ju[b] + jv[a] * jv[b]);
                }
            }
            bool improved = false;
            for (int attempt = 0; attempt < 6 && !improved; attempt++)
            {
                // Solve destroys its matrix, so each attempt starts from a fresh copy; normal and
                // gradient stay valid because a rejected step leaves the pose unchanged.
                normal.CopyTo(damped);
                // Damping scales with each diagonal entry, so radians and centimetres are held
                // back in proportion to their own sensitivity. The floor still damps an unknown
                // whose entry is zero.
                for (int a = 0; a < 6; a++)
                    damped[a * 6 + a] += lambda * Math.Max(normal[a * 6 + a], 1e-9);
                if (!Solve(damped, gradient, step))
                    break;
                var candidate = pose;
                var w = new Vector3((float)-step[0], (float)-step[1], (float)-step[2]);
                // The correction multiplies from the left because FillRow differentiates about the
                // already rotated point. Translation is updated separately, so the turn pivots on
                // the model origin and not on the camera.
                candidate.Rotation = (Matrix3.FromRotationVector(w) * pose.Rotation).Orthonormalized();
                candidate.Translation = pose.Translation - new Vector3((float)step[3], (float)step[4], (float)step[5]);
                double candidateError = Error(candidate, image, focal, principal);
                // A NaN error also fails this comparison, so such a candidate is rejected.
                if (candidateError < error)
                {
                    improved = true;
                    double gain = error - candidateError;
                    pose = candidate;
                    error = candidateError;
                    // Success relaxes the damping towards a Gauss-Newton step, while failure
                    // raises it for a shorter one: from 0.001, one rejection gives 0.008.
                    lambda = Math.Max(lambda / 3, 1e-7);
                    // A gain under about a millionth of the remaining error counts as converged.
                    if (gain < 1e-6 * (error + 1e-9))
                        return pose;
                }
                else
                {
                    lambda *= 8;
                }
            }
            // With no accepted step the next round would rebuild the same system, so the fit ends
            // with the best pose so far.
            if (!improved)
                break;
        }
        return pose;
    }

    /// <summary>
    /// Per landmark, the model-frame offset that moves the rigidly posed template point onto its tracked image position
    /// at the same depth; the offsets are clamped to <paramref name="limit"/> centimetres.
    /// </summary>
    public static void Residuals(in HeadPose pose, ReadOnlySpan<Vector2> image, float focal, Vector2 principal, float limit, Span<Vector3> offsets)
    {
        var model = FaceTemplate.Model68;
        for (int i = 0; i < Points; i++)
        {
            var c = pose.Apply(model[i]);
            // Back-projects the tracked pixel to the depth of the posed point, so the camera-frame
            // difference has no z part; turning it into the model frame can give it one.
            var seen = new Vector3((image[i].X - principal.X) / focal * c.Z, (image[i].Y - principal.Y) / focal * c.Z, c.Z);
            var offset = pose.Rotation.TransformTransposed(seen - c);
            float length = offset.Length();
            // Scaling the whole vector shortens it to the limit but keeps its direction.
            offsets[i] = length > limit ? offset * (limit / length) : offset;
        }
    }

    /// <summary>One Jacobian row: d(projection)/dC = (dx, dy, dz) times dC/d(small rotation) = -[r]x, then dC/d(translation) = I.</summary>
    private static void FillRow(Span<double> row, double dx, double dy, double dz, Vector3 r)
    {
        // A small turn w moves r by w × r. About z that is (-r.Y, r.X, 0), which gives the third
        // entry, -dx * r.Y + dy * r.X.
        row[0] = -dy * r.Z + dz * r.Y;
        row[1] = dx * r.Z - dz * r.X;
        row[2] = -dx * r.Y + dy * r.X;
        row[3] = dx;
        row[4] = dy;
        row[5] = dz;
    }

    private double Error(in HeadPose pose, ReadOnlySpan<Vector2> image, float focal, Vector2 principal)
    {
        var model = FaceTemplate.Model68;
        double sum = 0;
        for (int i = 0; i < Points; i++)
        {
            var c = pose.Apply(model[i]);
            if (c.Z < 1e-3f)
                return double.MaxValue;
            double u = focal * c.X / c.Z + principal.X - image[i].X;
            double v = focal * c.Y / c.Z + principal.Y - image[i].Y;
            sum += _weights[i] * (u * u + v * v);
        }
        return sum;
    }

    /// <summary>A frontal start: roll, scale and position from a 2D similarity fit of the template's front view.</summary>
    private static HeadPose Initial(ReadOnlySpan<Vector2> image, float focal, Vector2 principal)
    {
        var model = FaceTemplate.Model68;
        Vector2 meanImage = Vector2.Zero, meanModel = Vector2.Zero;
        for (int i = 0; i < Points; i++)
        {
            meanImage += image[i];
            meanModel += new Vector2(model[i].X, model[i].Y);
        }
        meanImage /= Points;
        meanModel /= Points;
        double a = 0, b = 0, norm = 0;
        for (int i = 0; i < Points; i++)
        {
            var m = new Vector2(model[i].X, model[i].Y) - meanModel;
            var p = image[i] - meanImage;
            // a and b gather the cosine and sine parts of the best 2D turn and scale. For m = (1,
            // 0) and p = (0, 2) they add 0 and 2: a quarter turn at scale 2.
            a += m.X * p.X + m.Y * p.Y;
            b += m.X * p.Y - m.Y * p.X;
            norm += m.X * m.X + m.Y * m.Y;
        }
        double scale = Math.Sqrt(a * a + b * b) / Math.Max(norm, 1e-9);
        float roll = (float)Math.Atan2(b, a);
        // Scale is pixels per centimetre, which a pinhole camera makes focal / depth: a focal
        // length of 800 at 20 pixels per centimetre gives 40 cm.
        float depth = (float)(focal / Math.Max(scale, 1e-6));
        var rotation = Matrix3.RotationZ(roll);
        var centre = rotation.Transform(new Vector3(meanModel, 0));
        // Subtracting the turned model centre makes that centre, not the model origin, land on the
        // mean image point.
        var translation = new Vector3((meanImage.X - principal.X) / focal * depth, (meanImage.Y - principal.Y) / focal * depth, depth) - centre;
        return new HeadPose { Rotation = rotation, Translation = translation };
    }

    /// <summary>Gaussian elimination with partial pivoting on a 6 × 6 system.</summary>
    private static bool Solve(Span<double> a, ReadOnlySpan<double> b, Span<double> x)
    {
        const int n = 6;
        Span<double> rhs = stackalloc double[n];
        // The right-hand side is copied because the caller reuses its gradient, whereas a is
        // overwritten.
        b.CopyTo(rhs);
        for (int col = 0; col < n; col++)
        {
            int pivot = col;
            for (int r = col + 1; r < n; r++)
                if (Math.Abs(a[r * n + col]) > Math.Abs(a[pivot * n + col]))
                    pivot = r;
            // No usable pivot means the system is singular to working precision; x is left
            // unwritten, so the caller must check the result.
            if (Math.Abs(a[pivot * n + col]) < 1e-12)
                return false;
            if (pivot != col)
            {
                for (int k = 0; k < n; k++)
                    (a[col * n + k], a[pivot * n + k]) = (a[pivot * n + k], a[col * n + k]);
                (rhs[col], rhs[pivot]) = (rhs[pivot], rhs[col]);
            }
            for (int r = col + 1; r < n; r++)
            {
                double f = a[r * n + col] / a[col * n + col];
                for (int k = col; k < n; k++)
                    a[r * n + k] -= f * a[col * n + k];
                rhs[r] -= f * rhs[col];
            }
        }
        // Back substitution runs upwards because each row needs the unknowns to its right already
        // solved.
        for (int r = n - 1; r >= 0; r--)
        {
            double sum = rhs[r];
            for (int k = r + 1; k < n; k++)
                sum -= a[r * n + k] * x[k];
            x[r] = sum / a[r * n + r];
        }
        return true;
    }
}
