using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>The GL calls raylib does not offer: clearing only the depth buffer, and reading pixels into a buffer of ours.</summary>
internal static class Gl
{
    private const uint DepthBufferBit = 0x00000100;

    public static void ClearDepth()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        glClear(DepthBufferBit);
    }

    /// <summary>
    /// Reads a block of the frame being drawn as rows from the bottom up into <paramref name="destination"/>
    /// (width x height x 4 bytes), without the allocation and row flip of raylib's screen read. BGRA order is the
    /// window's own on the X server, so the driver copies the rows as they are.
    /// </summary>
    public static unsafe void ReadPixels(int x, int y, int width, int height, Span<byte> destination, bool bgra = false)
    {
        if (destination.Length < width * height * 4) throw new ArgumentException($"{width} x {height} pixels need {width * height * 4} bytes", nameof(destination));
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        glPixelStorei(PackAlignment, 1);
        fixed (byte* pixels = destination) glReadPixels(x, y, width, height, bgra ? Bgra : Rgba, UnsignedByte, pixels);
    }

    private const uint PackAlignment = 0x0D05;
    private const uint Rgba = 0x1908;
    private const uint Bgra = 0x80E1;
    private const uint UnsignedByte = 0x1401;

    [DllImport("libGL.so.1")]
    private static extern void glClear(uint mask);

    [DllImport("libGL.so.1")]
    private static extern void glPixelStorei(uint name, int value);

    [DllImport("libGL.so.1")]
    private static extern unsafe void glReadPixels(int x, int y, int width, int height, uint format, uint type, byte* pixels);
}
