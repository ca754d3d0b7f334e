/*
 * Forwards the ageing calls to the current library binding, passing each image as a 32-byte
 * blittable copy.
 */
namespace ClubModule.FaceTracking.Bridge;

/// <summary>The library's face-ageing entry points; declared for completeness, called by nothing.</summary>
public static unsafe class xmgMagicFaceAgingBridge
{
    public static int xzimgMagicFaceAgingInitialize() => MagicFaceBinding.Current.xzimgMagicFaceAgingInitialize();

    public static int xzimgMagicFaceAgingProcess(ref xmgMagicFaceBridge.xmgImage imageIn, IntPtr faceFeatures2D, int nbFaceFeatures, float coefficient,
        ref xmgMagicFaceBridge.xmgImage imageOut)
    {
        // Both copies are stack locals, so their addresses hold without pinning, but only until
        // this method returns.
        var input = xmgMagicFaceBridge.ImageArgument.From(imageIn);
        var output = xmgMagicFaceBridge.ImageArgument.From(imageOut);
        int result = MagicFaceBinding.Current.xzimgMagicFaceAgingProcess((nint)(&input), faceFeatures2D, nbFaceFeatures, coefficient, (nint)(&output));
        // Both records are written back whatever the result code; if the caller passes one record
        // twice, the output copy wins.
        input.CopyTo(ref imageIn);
        output.CopyTo(ref imageOut);
        return result;
    }

    public static void xzimgMagicFaceAgingRelease() => MagicFaceBinding.Current.xzimgMagicFaceAgingRelease();
}
