using ClubModule.KickGame;

namespace ClubModule.Scenes;

/// <summary>The main camera behind the ball (it turns to follow the kick) and the back-camera rig beyond the goal.</summary>
public static class FreeKickCameras
{
    public sealed record Parts(SceneObject Main, SceneObject Back, SceneObject BackRig, IReadOnlyList<Camera> PerspectiveCameras);

    public static Parts Build()
    {
        var main = new SceneObject("MainCamera");
        var camera = main.AddBehaviour(new Camera { FieldOfView = 43, Depth = 0 });
        main.AddBehaviour<SmoothLookAt>();
        var rig = new SceneObject("CameraManager");
        var back = new SceneObject("BackCamera", rig.Transform);
        back.AddBehaviour(new Camera { FieldOfView = 43, Depth = 1 });
        back.SetActive(false);
        return new Parts(main, back, rig, [camera]);
    }
}
