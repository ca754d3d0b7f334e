using System.Numerics;

namespace ClubModule.Scenes;

/// <summary>The measures of a regulation goal and of its marked areas, in metres; the goal line is z = 0, the mouth faces -z.</summary>
public static class GoalFrame
{
    public const float Width = 7.32f;
    public const float Height = 2.44f;
    public const float PostRadius = 0.06f;
    public const float Depth = 2.0f;
    public const float NetThickness = 0.1f;

    public static float HalfWidth => Width / 2;
    public static float PostX => HalfWidth + PostRadius;
    public static float BarY => Height + PostRadius;

    /// <summary>Inner edge of the side bands and corners, and the top of the side bands.</summary>
    public const float SideBandInnerX = 2.6f;
    public const float CornerBottomY = 1.5f;

    /// <summary>The top band runs between the corners and overlaps them a little, so that overlap counts as top.</summary>
    public const float TopBandHalfWidth = 2.8f;
    public const float TopBandBottomY = 1.9f;

    /// <summary>The marked areas reach a little in front of the line, so a fast ball is classified in the frame it crosses.</summary>
    public const float AreaFrontZ = -0.3f;

    public static (Vector3 Center, Vector3 Size) TopArea => Box(-TopBandHalfWidth, TopBandHalfWidth, TopBandBottomY, Height);
    public static (Vector3 Center, Vector3 Size) CornerLeftArea => Box(-HalfWidth, -SideBandInnerX, CornerBottomY, Height);
    public static (Vector3 Center, Vector3 Size) CornerRightArea => Box(SideBandInnerX, HalfWidth, CornerBottomY, Height);
    public static (Vector3 Center, Vector3 Size) LeftArea => Box(-HalfWidth, -SideBandInnerX, 0, CornerBottomY);
    public static (Vector3 Center, Vector3 Size) RightArea => Box(SideBandInnerX, HalfWidth, 0, CornerBottomY);

    private static (Vector3, Vector3) Box(float x0, float x1, float y0, float y1) =>
        (new Vector3((x0 + x1) / 2, (y0 + y1) / 2, (AreaFrontZ + Depth) / 2), new Vector3(x1 - x0, y1 - y0, Depth - AreaFrontZ));
}
