using System.Runtime.InteropServices;

namespace ClubModule.FaceTracking.Bridge;

public static partial class ftFaceBridge
{
    /// <summary>Initialisation of a neural network, segmentation or emotions (48 bytes).</summary>
    [StructLayout(LayoutKind.Explicit, Size = 48)]
    public struct ftInitCNNParams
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
        /// <summary>Length in bytes of the model behind <see cref="m_cnnWeights"/>: the library reads no further.</summary>
        [FieldOffset(36)] public int m_cnnWeightsSize;
        /// <summary>Bytes of the model file, valid during the call.</summary>
        [FieldOffset(40)] public IntPtr m_cnnWeights;
    }
}
