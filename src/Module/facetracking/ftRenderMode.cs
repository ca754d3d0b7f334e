namespace ClubModule.FaceTracking;

/// <summary>How a face layer is drawn.</summary>
public enum ftRenderMode
{
    NonRigidFace = 0,
    NonRigidFaceWireframe = 1,
}
