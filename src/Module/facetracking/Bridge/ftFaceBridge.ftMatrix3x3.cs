using System.Runtime.InteropServices;

namespace ClubModule.FaceTracking.Bridge;

public static partial class ftFaceBridge
{
    /// <summary>A rotation matrix, row by row (36 bytes).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct ftMatrix3x3
    {
        public float x11, x12, x13, x21, x22, x23, x31, x32, x33;
    }
}
