/*
 * Six consecutive floats, left eye then right, which the face record embeds twice, at offsets 152
 * and 176.
 */
using System.Runtime.InteropServices;

namespace ClubModule.FaceTracking.Bridge;

public static partial class ftFaceBridge
{
    /// <summary>Eye positions in 3D (24 bytes).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct ftEyesPosition3D
    {
        public float xLeft, yLeft, zLeft, xRight, yRight, zRight;
    }
}
