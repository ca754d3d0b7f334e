using System.Runtime.InteropServices;

namespace Engine;

/// <summary>The one GL call raylib does not offer: clearing only the depth buffer.</summary>
internal static class Gl
{
    private const uint DepthBufferBit = 0x00000100;

    public static void ClearDepth()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        glClear(DepthBufferBit);
    }

    [DllImport("libGL.so.1")]
    private static extern void glClear(uint mask);
}
