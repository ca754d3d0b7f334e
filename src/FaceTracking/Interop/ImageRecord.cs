using System.Runtime.InteropServices;

namespace FaceTracking.Interop;

/// <summary>The caller's description of an image: its size, its first pixel and its pixel format.</summary>
[StructLayout(LayoutKind.Explicit, Size = Size)]
internal struct ImageRecord
{
    public const int Size = 32;

    [FieldOffset(0)] public int Width;
    [FieldOffset(4)] public int Height;
    [FieldOffset(8)] public nint Data;
    [FieldOffset(16)] public int RowStep;
    [FieldOffset(20)] public int ColorType;
    [FieldOffset(24)] public int Type;
    [FieldOffset(28)] public int FlippedHorizontally;
}
