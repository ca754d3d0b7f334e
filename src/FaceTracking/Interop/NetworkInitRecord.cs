/*
 * Gives a network's input shape, run options and weights address fixed byte offsets, so both sides
 * of the interface must agree on them.
 */
using System.Runtime.InteropServices;

namespace FaceTracking.Interop;

/// <summary>The initialisation record of an extra network (expressions or segmentation).</summary>
[StructLayout(LayoutKind.Explicit, Size = Size)]
internal struct NetworkInitRecord
{
    /// <summary>
    /// Ten 4-byte fields take 40 bytes, and the 8-byte pointer after them ends the record at 48.
    /// </summary>
    public const int Size = 48;

    [FieldOffset(0)] public int InputWidth;
    [FieldOffset(4)] public int InputHeight;
    [FieldOffset(8)] public int InputChannels;
    [FieldOffset(12)] public int CompressionMode;
    [FieldOffset(16)] public int NetType;
    [FieldOffset(20)] public int Quantized;
    [FieldOffset(24)] public int Threads;
    [FieldOffset(28)] public int Norm;
    [FieldOffset(32)] public float RcnnWeight;
    [FieldOffset(36)] public int WeightsSize;
    [FieldOffset(40)] public nint Weights;
}
