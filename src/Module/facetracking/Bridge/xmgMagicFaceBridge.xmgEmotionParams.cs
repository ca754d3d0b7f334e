namespace ClubModule.FaceTracking.Bridge;

public static partial class xmgMagicFaceBridge
{
    /// <summary>Emotion parameters (declared, no fields).</summary>
    public struct xmgEmotionParams
    {
    }
}
