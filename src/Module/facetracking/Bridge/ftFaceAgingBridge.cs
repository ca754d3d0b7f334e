/*
 * Forwards the ageing calls to the current FaceTrackerBinding, passing both images as temporary
 * ImageArgument copies whose fields are written back after the call.
 */
namespace ClubModule.FaceTracking.Bridge;

/// <summary>The library's face-ageing entry points; declared for completeness, called by nothing.</summary>
public static unsafe class ftFaceAgingBridge
{
    public static int ftFaceAgingInitialize() => FaceTrackerBinding.Current.ftFaceAgingInitialize();

    public static int ftFaceAgingProcess(ref ftFaceBridge.ftImage imageIn, IntPtr faceFeatures2D, int nbFaceFeatures, float coefficient,
        ref ftFaceBridge.ftImage imageOut)
    {
        var input = ftFaceBridge.ImageArgument.From(imageIn);
        var output = ftFaceBridge.ImageArgument.From(imageOut);
        int result = FaceTrackerBinding.Current.ftFaceAgingProcess((nint)(&input), faceFeatures2D, nbFaceFeatures, coefficient, (nint)(&output));
        // Both records are refreshed whatever the result code says; if the caller passes one
        // record twice, the output copy wins because it is written last.
        input.CopyTo(ref imageIn);
        output.CopyTo(ref imageOut);
        return result;
    }

    public static void ftFaceAgingRelease() => FaceTrackerBinding.Current.ftFaceAgingRelease();
}
