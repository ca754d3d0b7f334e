using System.Runtime.InteropServices;

namespace ClubModule.FaceTracking.Bridge;

public static partial class ftFaceBridge
{
    /// <summary>Emotion scores (32 bytes).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct ftEmotions
    {
        public float neutral, e1, e2, e3, e4, e5, e6, e7;

        /// <summary><c>neutral</c> for 0, <c>e1</c> to <c>e7</c> for 1 to 7, -1 for any other index.</summary>
        public readonly float getEmotion(int idx) => idx switch
        {
            0 => neutral,
            1 => e1,
            2 => e2,
            3 => e3,
            4 => e4,
            5 => e5,
            6 => e6,
            7 => e7,
            _ => -1.0f,
        };
    }
}
