
namespace ClubModule.FaceTracking;

/// <summary>One face layer, stored with the scene: its object, textures and shader, and how it is drawn.</summary>
public sealed class ftObjectPivotLink
{
    public SceneObject? m_renderPivot;
    public Texture? m_renderTexture;
    public Shader? m_renderShader;
    public Texture? m_renderTexture2D;
    public bool m_trimMouth = true;
    public ftRenderMode m_renderMode = ftRenderMode.NonRigidFace;
}
