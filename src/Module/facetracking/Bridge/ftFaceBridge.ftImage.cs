using System.Runtime.InteropServices;

namespace ClubModule.FaceTracking.Bridge;

public static partial class ftFaceBridge
{
    /// <summary>An image handed to the library (32 bytes).</summary>
    [StructLayout(LayoutKind.Explicit, Size = 32)]
    public struct ftImage
    {
        /// <summary>Width in pixels.</summary>
        [FieldOffset(0)] public int m_width;
        /// <summary>Height in pixels.</summary>
        [FieldOffset(4)] public int m_height;
        /// <summary>First pixel.</summary>
        [FieldOffset(8)] public IntPtr m_imageData;
        /// <summary>Row step; always 0 in this system.</summary>
        [FieldOffset(16)] public int m_iWStep;
        /// <summary>4 for the four-byte RGBA camera frame, 0 for a one-byte-per-pixel mask.</summary>
        [FieldOffset(20)] public int m_colorType;
        /// <summary>Always 0 in this system.</summary>
        [FieldOffset(24)] public int m_type;
        /// <summary>Always false in this system; travels as a 4-byte 0/1 value.</summary>
        [FieldOffset(28)][MarshalAs(UnmanagedType.Bool)] public bool m_flippedHorizontaly;
    }
}
