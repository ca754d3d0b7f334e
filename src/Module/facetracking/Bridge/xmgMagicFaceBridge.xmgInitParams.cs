using System.Runtime.InteropServices;

namespace ClubModule.FaceTracking.Bridge;

public static partial class xmgMagicFaceBridge
{
    /// <summary>Tracker initialisation (40 bytes).</summary>
    [StructLayout(LayoutKind.Explicit, Size = 40)]
    public struct xmgInitParams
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
    }

    /// <summary>Initialisation of a neural network, segmentation or emotions (48 bytes).</summary>
    [StructLayout(LayoutKind.Explicit, Size = 48)]
    public struct xmgInitCNNParams
    {
        /// <summary>Network input width.</summary>
        [FieldOffset(0)] public int m_inWidth;
        /// <summary>Network input height.</summary>
        [FieldOffset(4)] public int m_inHeight;
        /// <summary>Input channels.</summary>
        [FieldOffset(8)] public int m_in_channels;
        /// <summary>Library code.</summary>
        [FieldOffset(12)] public int m_compressionMode;
        /// <summary>Library code.</summary>
        [FieldOffset(16)] public int m_netType;
        /// <summary>1: quantized model.</summary>
        [FieldOffset(20)] public int m_quantized;
        /// <summary>Worker threads the library may use.</summary>
        [FieldOffset(24)] public int m_num_threads;
        /// <summary>Library code.</summary>
        [FieldOffset(28)] public int m_norm;
        /// <summary>Library weight.</summary>
        [FieldOffset(32)] public float m_rcnnWeight;
        /// <summary>Never set by this system (stays 0).</summary>
        [FieldOffset(36)] public int m_cnnWeightsSize;
        /// <summary>Bytes of the model file, valid during the call.</summary>
        [FieldOffset(40)] public IntPtr m_cnnWeights;
    }

    /// <summary>Options of the native camera (never handed to the library as a block).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct xmgVideoCaptureOptions
    {
        public int m_resolutionMode;
        public int m_frontal;
        public int m_focusMode;
        public int m_exposureMode;
        public int m_whileBalanceMode;
    }
}
