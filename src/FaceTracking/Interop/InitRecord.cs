/*
 * Lays out the initialisation settings at fixed byte offsets, because callers pass records by
 * address and a moved field would be read from the wrong bytes.
 */
using System.Runtime.InteropServices;

namespace FaceTracking.Interop;

/// <summary>The tracker's initialisation record.</summary>
[StructLayout(LayoutKind.Explicit, Size = Size)]
internal struct InitRecord
{
    /// <summary>
    /// The last field ends at byte 44; four bytes of padding round the record up to a multiple of
    /// 8, the size of a 64-bit pointer.
    /// </summary>
    public const int Size = 48;

    [FieldOffset(0)] public int Compute3DFeatures;
    [FieldOffset(4)] public int ProcessingWidth;
    [FieldOffset(8)] public int ProcessingHeight;
    [FieldOffset(12)] public int FacialFeatureCount;
    [FieldOffset(16)] public int MaxFaces;
    [FieldOffset(20)] public float VerticalFovDegrees;
    [FieldOffset(24)] public int TrackEyes;
    [FieldOffset(28)] public int DetectEmotions;
    [FieldOffset(32)] public nint FaceModel;
    [FieldOffset(40)] public int FaceModelSize;
}
