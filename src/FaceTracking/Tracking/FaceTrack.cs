using System.Numerics;
using FaceTracking.ActionUnits;
using FaceTracking.Geometry;

namespace FaceTracking.Tracking;

/// <summary>One face slot of the tracker and everything measured on its face this frame; all buffers are made once.</summary>
internal sealed class FaceTrack
{
    public const int PatchWidth = 16;
    public const int PatchHeight = 14;

    public bool Active;
    /// <summary>Tracker frame number at which the face was found; the older of two tracks on one face is kept.</summary>
    public long Born;
    public int FramesSinceCheck;

    public FaceCrop Crop;
    /// <summary>How far the landmarks' centre moved in the last frame, to place this frame's search.</summary>
    public Vector2 Velocity;
    /// <summary>The detector window the face was last found in, and the detector size it is measured at.</summary>
    public (int Column, int Row) Window = (-1, -1);
    public int DetectorSize;
    public readonly Vector2[] Upright = new Vector2[FaceTemplate.LandmarkCount];
    public readonly Vector2[] Landmarks = new Vector2[FaceTemplate.LandmarkCount];
    /// <summary>Brightness pattern of the crop when the face was last confirmed by the detector.</summary>
    public readonly float[] Reference = new float[PatchWidth * PatchHeight];

    public HeadPose Pose;
    public bool HasPose;
    public readonly Vector3[] Offsets = new Vector3[FaceTemplate.LandmarkCount];
    public readonly Vector3[] Model68 = new Vector3[FaceTemplate.LandmarkCount];
    public readonly Vector3[] Vertices = new Vector3[FaceMesh.VertexCount];
    public readonly float[] ActionUnits = new float[ActionUnitMeter.Count];
    public readonly float[] Expressions = new float[7];
    public bool HasExpressions;

    public void Lose()
    {
        Active = false;
        Velocity = Vector2.Zero;
        Window = (-1, -1);
        DetectorSize = 0;
        HasPose = false;
        HasExpressions = false;
        Array.Clear(Expressions);
    }
}
