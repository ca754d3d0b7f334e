using System.Runtime.InteropServices;

namespace ClubModule.FaceTracking.Bridge;

public static partial class ftFaceBridge
{
    /// <summary>Eye positions in the image (16 bytes).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct ftEyesPosition2D
    {
        public float xLeft, yLeft, xRight, yRight;
    }
}
