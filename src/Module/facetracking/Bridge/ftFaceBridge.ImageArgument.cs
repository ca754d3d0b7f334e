using System.Runtime.InteropServices;

namespace ClubModule.FaceTracking.Bridge;

public static partial class ftFaceBridge
{
    /// <summary>The blittable 32-byte copy of an <see cref="ftImage"/> whose address the library receives.</summary>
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

        public static ImageArgument From(in ftImage image) => new()
        {
            Width = image.m_width, Height = image.m_height, Data = image.m_imageData, RowStep = image.m_iWStep,
            ColorType = image.m_colorType, Type = image.m_type, Flipped = image.m_flippedHorizontaly ? 1 : 0,
        };

        /// <summary>Writes every field back into the caller's record, so whatever the library changed shows there.</summary>
        public readonly void CopyTo(ref ftImage image)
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
