/*
 * Pins each value of a face's result to a fixed byte offset, keeping short arrays inline and
 * holding only addresses for data stored elsewhere.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace FaceTracking.Interop;

/// <summary>One face as the library reports it; the four pointers lead to the caller's buffers.</summary>
[StructLayout(LayoutKind.Explicit, Size = Size)]
internal unsafe struct FaceDataRecord
{
    /// <summary>
    /// The last field starts at 200 and holds 8 floats, so the record ends at 200 + 32 = 232.
    /// </summary>
    public const int Size = 232;

    [FieldOffset(0)] public int FaceDetected;
    [FieldOffset(4)] public int PoseComputed;
    [FieldOffset(8)] public Vector3 Position;
    [FieldOffset(20)] public Vector3 Euler;
    [FieldOffset(32)] public Quaternion Rotation;
    [FieldOffset(48)] public fixed float RotationMatrix[9];
    [FieldOffset(84)] public int Landmark3DCount;
    [FieldOffset(88)] public int LandmarkCount;
    /// <summary>
    /// LandmarkCount ends at 92, so four unused bytes keep this 8-byte pointer on a multiple of 8.
    /// </summary>
    [FieldOffset(96)] public nint Landmarks3D;
    [FieldOffset(104)] public nint Landmarks;
    [FieldOffset(112)] public int TriangleCount;
    [FieldOffset(120)] public nint Triangles;
    [FieldOffset(128)] public nint KeyLandmarks3D;
    [FieldOffset(136)] public fixed float Eyes2D[4];
    [FieldOffset(152)] public fixed float Eyes3D[6];
    [FieldOffset(176)] public fixed float EyeCentres3D[6];
    [FieldOffset(200)] public fixed float Emotions[8];
}
