using System.Runtime.InteropServices;

namespace ClubModule.FaceTracking.Bridge;

public static partial class xmgMagicFaceBridge
{
    /// <summary>An image handed to the library (32 bytes).</summary>
    [StructLayout(LayoutKind.Explicit, Size = 32)]
    public struct xmgImage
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

    /// <summary>The blittable 32-byte copy of an <see cref="xmgImage"/> whose address the library receives.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 32)]
    internal struct ImageArgument
    {
        [FieldOffset(0)] public int Width;
        [FieldOffset(4)] public int Height;
        [FieldOffset(8)] public IntPtr Data;
        [FieldOffset(16)] public int RowStep;
        [FieldOffset(20)] public int ColorType;
        [FieldOffset(24)] public int Type;
        [FieldOffset(28)] public int Flipped;

        public static ImageArgument From(in xmgImage image) => new()
        {
            Width = image.m_width, Height = image.m_height, Data = image.m_imageData, RowStep = image.m_iWStep,
            ColorType = image.m_colorType, Type = image.m_type, Flipped = image.m_flippedHorizontaly ? 1 : 0,
        };

        /// <summary>Writes every field back into the caller's record, so whatever the library changed shows there.</summary>
        public readonly void CopyTo(ref xmgImage image)
        {
            image.m_width = Width;
            image.m_height = Height;
            image.m_imageData = Data;
            image.m_iWStep = RowStep;
            image.m_colorType = ColorType;
            image.m_type = Type;
            image.m_flippedHorizontaly = Flipped != 0;
        }
    }
}
