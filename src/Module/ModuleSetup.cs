using ClubModule.FaceTracking;
using ClubModule.Host;
using ClubModule.Scenes;
using Engine;

namespace ClubModule;

/// <summary>
/// Prepares a game to run the module: its frame systems, the analytics bridge that every scene reports through, the
/// share sheet, the tracking screens' shaders, resources and cameras, and its build list.
/// </summary>
public static class ModuleSetup
{
    public static void Install(Game game)
    {
        UISystem.For(game);
        TweenSystem.For(game);
        var analytics = new SceneObject(game, "NativeAnalytics");
        analytics.KeepAcrossLoads();
        analytics.AddBehaviour<NativeAnalytics>();
        game.AddSystem(new ShareDialog());
        FaceShaders.RegisterAll();
        FaceResources.Register();
        FaceContent.BundleSource = static () => Facepaint.GameManager.instance is { IsDestroyed: false } manager ? manager.asset_bundle : null;
        MaskButtonTemplate.Register();
        // Both camera paths show the same source: the tracking library's camera and the engine's stream.
        com.facetracker.videocapture.VideoCaptureAPI.Log = game.Log.Info;
        CameraStream.Provider = new DesktopCameras(static () => com.facetracker.videocapture.VideoCaptureAPI.Source) { Log = game.Log.Info };
        BuildList.Register(game);
    }
}
