using System.Runtime.InteropServices;

namespace ClubModule.FaceTracking.Bridge;

public static partial class ftFaceBridge
{
    /// <summary>Options of the native camera (never handed to the library as a block).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct ftVideoCaptureOptions
    {
        public int m_resolutionMode;
        public int m_frontal;
        public int m_focusMode;
        public int m_exposureMode;
        public int m_whileBalanceMode;
    }
}
