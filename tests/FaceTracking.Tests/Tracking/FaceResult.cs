using System.Numerics;

namespace FaceTracking.Tests.Tracking;

/// <summary>What a face-data call reported for one slot.</summary>
public sealed record FaceResult(int Status, int Detected, Vector2[] Landmarks, Vector3 Position, Vector3 Euler, Quaternion Rotation, int Landmark3DCount,
    float[] Landmarks3D, int TriangleCount, int[] Triangles, float[] Emotions, float[] Eyes3D)
{
    public Vector2 Centre => Landmarks.Aggregate(Vector2.Zero, (a, b) => a + b) / Landmarks.Length;

    /// <summary>Distance between the eye centres, the scale that error tolerances are given in.</summary>
    public float EyeDistance
    {
        get
        {
            var left = Landmarks[36..42].Aggregate(Vector2.Zero, (a, b) => a + b) / 6;
            var right = Landmarks[42..48].Aggregate(Vector2.Zero, (a, b) => a + b) / 6;
            return Vector2.Distance(left, right);
        }
    }
}
