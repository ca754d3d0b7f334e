/*
 * Picks the video quad's shader; any mode but ModeNone also loads the segmentation network.
 */
namespace ClubModule.FaceTracking;

/// <summary>Which segmentation network runs.</summary>
public enum ftSegmentationMode
{
    ModeNone = 0,
    ModeHairSegmentation = 1,
    ModeBodySegmentation = 2,
    ModeBodySegmentationRobust = 3,
}
