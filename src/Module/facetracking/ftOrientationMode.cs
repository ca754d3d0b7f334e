namespace ClubModule.FaceTracking;

/// <summary>Orientation codes handed to the tracker: where the head's top points in the camera frame (up, right, down, left).</summary>
public enum ftOrientationMode
{
    LandscapeLeft = 0,
    Portrait = 1,
    LandscapeRight = 2,
    PortraitUpsideDown = 3,
}
