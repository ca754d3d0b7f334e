using System.Runtime.InteropServices;

namespace ClubModule.FaceTracking.Bridge;

public static partial class ftFaceBridge
{
    /// <summary>Tracker initialisation (48 bytes): the face model travels with its length, so the library reads no further.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 48)]
    public struct ftInitParams
    {
        /// <summary>1: compute 3D landmarks.</summary>
        [FieldOffset(0)] public int m_3DFacialFeatures;
        /// <summary>Width of the image the tracker works on.</summary>
        [FieldOffset(4)] public int m_processingWidth;
        /// <summary>Its height.</summary>
        [FieldOffset(8)] public int m_processingHeight;
        /// <summary>2D landmark count (68).</summary>
        [FieldOffset(12)] public int m_nbFacialFeatures;
        /// <summary>Most faces tracked at once.</summary>
        [FieldOffset(16)] public int m_nbMaxFaceObjects;
        /// <summary>The camera's vertical field of view in degrees.</summary>
        [FieldOffset(20)] public float m_fovVerticalDegree;
        /// <summary>1: report eye positions.</summary>
        [FieldOffset(24)] public int m_trackEyesPositions;
        /// <summary>Always 0 in this system.</summary>
        [FieldOffset(28)] public int m_detectEmotions;
        /// <summary>Bytes of the face model file, valid during the call.</summary>
        [FieldOffset(32)] public IntPtr m_faceClassifier;
        /// <summary>Length in bytes of the face model behind <see cref="m_faceClassifier"/>.</summary>
        [FieldOffset(40)] public int m_faceClassifierSize;
    }
}
