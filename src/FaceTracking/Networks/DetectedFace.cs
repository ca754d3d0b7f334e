using System.Drawing;

namespace FaceTracking.Networks;

/// <summary>
/// A face found by the detector: its box in image pixels (unclipped, so it may reach past the borders) and its score.
/// </summary>
/// <param name="X">Left edge in pixels.</param>
/// <param name="Y">Top edge in pixels.</param>
/// <param name="Width">Width in pixels.</param>
/// <param name="Height">Height in pixels.</param>
/// <param name="Score">Objectness, 0 to 1.</param>
public readonly record struct DetectedFace(float X, float Y, float Width, float Height, float Score)
{
    /// <summary>The box as a rectangle, ready for <see cref="FaceNetworks.Landmarks"/>.</summary>
    public RectangleF Box => new(X, Y, Width, Height);
}
