namespace ClubModule.FaceTracking;

/// <summary>How the camera image is fitted to the screen: its width to the screen's width, or its height to the screen's height.</summary>
public enum ftVideoPlaneFittingMode
{
    FitScreenHorizontally = 0,
    FitScreenVertically = 1,
}
