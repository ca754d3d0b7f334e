namespace Engine.Rendering;

/// <summary>What a camera does to its target before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Fill with the sky colour.</summary>
    Skybox,

    /// <summary>Fill with the background colour.</summary>
    SolidColor,

    /// <summary>Keep the picture, forget the depth (to draw on top of another camera).</summary>
    DepthOnly,

    Nothing,
}
