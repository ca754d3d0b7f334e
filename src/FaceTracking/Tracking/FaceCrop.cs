using System.Numerics;

namespace FaceTracking.Tracking;

/// <summary>
/// A face-aligned rectangle of the upright picture: its centre, its turn (the face's roll) and its scale in
/// picture pixels per crop pixel. The crop buffer is <see cref="Width"/> × <see cref="Height"/> pixels, the shape
/// of the detector's boxes, so the landmark network sees faces as it was trained to.
/// </summary>
internal readonly record struct FaceCrop(Vector2 Centre, float Angle, float Scale)
{
    public const int Width = 112;
    public const int Height = 100;

    /// <summary>Width of the crop in picture pixels.</summary>
    public float PictureWidth => Width * Scale;

    /// <summary>The crop that the tracked landmarks (upright picture pixels) call for.</summary>
    public static FaceCrop FromLandmarks(ReadOnlySpan<Vector2> landmarks)
    {
        var left = Mean(landmarks, 36, 6);
        var right = Mean(landmarks, 42, 6);
        var mouth = Mean(landmarks, 48, 20);
        var eyes = (left + right) / 2;
        float angle = MathF.Atan2(right.Y - left.Y, right.X - left.X);
        float size = MathF.Max(Vector2.Distance(eyes, mouth), 0.5f * Vector2.Distance(left, right));
        var down = new Vector2(-MathF.Sin(angle), MathF.Cos(angle));
        var centre = (eyes + mouth) / 2 + 0.05f * size * down;
        return new FaceCrop(centre, angle, 2.9f * size / Width);
    }

    /// <summary>The axis-aligned crop around a detector box.</summary>
    public static FaceCrop FromBox(float x, float y, float width, float height) =>
        new(new Vector2(x + width / 2, y + height / 2), 0, MathF.Max(width / Width, height / Height));

    /// <summary>Crop pixel coordinates (0 at the crop's left edge) to upright picture coordinates.</summary>
    public Vector2 ToPicture(Vector2 crop)
    {
        float c = MathF.Cos(Angle), s = MathF.Sin(Angle);
        float dx = (crop.X - Width / 2f) * Scale, dy = (crop.Y - Height / 2f) * Scale;
        return Centre + new Vector2(c * dx - s * dy, s * dx + c * dy);
    }

    /// <summary>True when the two crops differ by less than the tracker's re-crop thresholds, so the old one is kept.</summary>
    public bool Near(FaceCrop other) =>
        Vector2.Distance(Centre, other.Centre) < 0.035f * PictureWidth
        && MathF.Abs(MathF.Log(Scale / other.Scale)) < 0.045f
        && MathF.Abs(AngleDifference(Angle, other.Angle)) < 0.05f;

    /// <summary>The share of the crop's area that lies inside a picture of the given size.</summary>
    public float InsideFraction(int pictureWidth, int pictureHeight)
    {
        const int Samples = 8;
        int inside = 0;
        for (int j = 0; j < Samples; j++)
        {
            for (int i = 0; i < Samples; i++)
            {
                var p = ToPicture(new Vector2((i + 0.5f) * Width / Samples, (j + 0.5f) * Height / Samples));
                if (p.X >= 0 && p.Y >= 0 && p.X < pictureWidth && p.Y < pictureHeight)
                    inside++;
            }
        }
        return inside / (float)(Samples * Samples);
    }

    public static float AngleDifference(float a, float b)
    {
        float d = a - b;
        while (d > MathF.PI) d -= 2 * MathF.PI;
        while (d < -MathF.PI) d += 2 * MathF.PI;
        return d;
    }

    private static Vector2 Mean(ReadOnlySpan<Vector2> points, int start, int count)
    {
        var sum = Vector2.Zero;
        for (int i = start; i < start + count; i++)
            sum += points[i];
        return sum / count;
    }
}
