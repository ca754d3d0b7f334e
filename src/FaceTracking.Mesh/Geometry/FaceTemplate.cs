using System.Numerics;

namespace FaceTracking.Geometry;

/// <summary>
/// Our mean face: the 68 landmarks seen from the front (a symmetrised average of tracked faces) and a depth field
/// for the whole face surface. Layout units are the distance from the eyes' midpoint to the mouth's centre;
/// model units are centimetres, origin midway between the eye centres, x to the image's right, y down, z away from the camera.
/// </summary>
internal static class FaceTemplate
{
    public const int LandmarkCount = 68;

    /// <summary>Centimetres per layout unit, so that the eye centres are 6.3 cm apart.</summary>
    public static readonly float CentimetresPerUnit;

    /// <summary>The 68 landmarks in layout units (x right, y down, centre between eyes and mouth).</summary>
    public static readonly Vector2[] Layout68;

    /// <summary>The 68 landmarks in model centimetres.</summary>
    public static readonly Vector3[] Model68;

    private static readonly Vector2 EyeMidpoint;
    private static readonly float EyeDepth;

    private static readonly float[] MeanShape =
    [
        -1.038f, -0.473f, -1.028f, -0.201f, -0.985f, 0.054f, -0.927f, 0.286f, -0.821f, 0.538f, -0.670f, 0.744f, -0.502f, 0.894f,
        -0.298f, 1.045f, 0.000f, 1.135f, 0.298f, 1.045f, 0.502f, 0.894f, 0.670f, 0.744f, 0.821f, 0.538f, 0.927f, 0.286f,
        0.985f, 0.054f, 1.028f, -0.201f, 1.038f, -0.473f, -0.799f, -0.736f, -0.679f, -0.824f, -0.520f, -0.847f, -0.374f, -0.826f,
        -0.243f, -0.773f, 0.243f, -0.773f, 0.374f, -0.826f, 0.520f, -0.847f, 0.679f, -0.824f, 0.799f, -0.736f, 0.000f, -0.467f,
        0.000f, -0.276f, 0.000f, -0.099f, 0.000f, 0.063f, -0.174f, 0.151f, -0.096f, 0.177f, 0.000f, 0.202f, 0.096f, 0.177f,
        0.174f, 0.151f, -0.597f, -0.507f, -0.508f, -0.554f, -0.371f, -0.556f, -0.258f, -0.482f, -0.363f, -0.447f, -0.500f, -0.451f,
        0.258f, -0.482f, 0.371f, -0.556f, 0.508f, -0.554f, 0.597f, -0.507f, 0.500f, -0.451f, 0.363f, -0.447f, -0.392f, 0.456f,
        -0.256f, 0.403f, -0.087f, 0.361f, 0.000f, 0.379f, 0.087f, 0.361f, 0.256f, 0.403f, 0.392f, 0.456f, 0.251f, 0.604f,
        0.125f, 0.674f, 0.000f, 0.695f, -0.125f, 0.674f, -0.251f, 0.604f, -0.359f, 0.458f, -0.118f, 0.451f, 0.000f, 0.452f,
        0.118f, 0.451f, 0.359f, 0.458f, 0.115f, 0.547f, 0.000f, 0.559f, -0.115f, 0.547f,
    ];

    static FaceTemplate()
    {
        Layout68 = new Vector2[LandmarkCount];
        for (int i = 0; i < LandmarkCount; i++)
            Layout68[i] = new Vector2(MeanShape[2 * i], MeanShape[2 * i + 1]);
        var left = Mean(Layout68, 36, 6);
        var right = Mean(Layout68, 42, 6);
        EyeMidpoint = (left + right) / 2;
        CentimetresPerUnit = 6.3f / Vector2.Distance(left, right);
        EyeDepth = (Depth(left) + Depth(right)) / 2;
        Model68 = new Vector3[LandmarkCount];
        for (int i = 0; i < LandmarkCount; i++)
            Model68[i] = ToModel(Layout68[i]);
    }

    /// <summary>The point of the face surface in front of a layout position, in model centimetres.</summary>
    public static Vector3 ToModel(Vector2 layout)
    {
        float k = CentimetresPerUnit;
        return new Vector3((layout.X - EyeMidpoint.X) * k, (layout.Y - EyeMidpoint.Y) * k, (Depth(layout) - EyeDepth) * k);
    }

    public static Vector2 Mean(ReadOnlySpan<Vector2> points, int start, int count)
    {
        var sum = Vector2.Zero;
        for (int i = start; i < start + count; i++)
            sum += points[i];
        return sum / count;
    }

    /// <summary>Depth of the face surface in layout units, growing away from the camera: a curved head, a nose, lips, eye sockets, brow ridges and a chin.</summary>
    private static float Depth(Vector2 p)
    {
        float x = p.X, y = p.Y, ax = MathF.Abs(x);
        float head = 0.07f * x * x + 0.577f * x * x * x * x + (y < 0.1f ? 0.15f : 0.09f) * (y - 0.1f) * (y - 0.1f);

        float along = Math.Clamp((y + 0.47f) / 0.53f, 0, 1);
        float ridge = y < -0.47f ? 0.12f * MathF.Exp(-Sq((y + 0.47f) / 0.15f))
            : y <= 0.06f ? 0.12f + 0.28f * along
            : y <= 0.30f ? 0.40f - 0.40f * Sq((y - 0.06f) / 0.24f)
            : 0;
        float sigma = 0.07f + 0.12f * along;
        float nose = ridge * MathF.Exp(-x * x / (2 * sigma * sigma));

        float lips = 0.10f * MathF.Exp(-(Sq(x / 0.3f) + Sq((y - 0.52f) / 0.16f)));
        float sockets = 0.05f * MathF.Exp(-(Sq((ax - 0.43f) / 0.14f) + Sq((y + 0.5f) / 0.07f)));
        float brows = 0.04f * MathF.Exp(-(Sq((ax - 0.5f) / 0.3f) + Sq((y + 0.78f) / 0.12f)));
        float chin = 0.06f * MathF.Exp(-(Sq(x / 0.3f) + Sq((y - 1.0f) / 0.15f)));
        return head - nose - lips + sockets - brows - chin;
    }

    private static float Sq(float v) => v * v;
}
