namespace ClubModule.FaceTracking.Bridge;

public static partial class ftFaceBridge
{
    /// <summary>Emotion parameters (declared, no fields).</summary>
    public struct ftEmotionParams
    {
    }
}
