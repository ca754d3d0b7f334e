using System.Numerics;

namespace App.FaceTrack;

/// <summary>What the viewer shows of one face slot after a frame.</summary>
public sealed record TrackedFace(
    int Index,
    bool Detected,
    Vector2[] Landmarks,
    Vector3[] Mesh,
    Vector3 Position,
    Vector3 Euler,
    Quaternion Rotation,
    Vector2 LeftEye,
    Vector2 RightEye,
    float[] Emotions,
    float[] ActionUnits);
