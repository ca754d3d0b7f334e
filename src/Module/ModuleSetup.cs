using ClubModule.FaceTracking;
using ClubModule.Host;
using ClubModule.Scenes;

namespace ClubModule;

/// <summary>
/// Prepares a game to run the module: its frame systems, the analytics bridge that every scene reports through, the
/// share sheet, the tracking screens' shaders, resources and cameras, and its build list; it sweeps what an
/// interrupted recording left.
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
        // A recording cut short by a crash or a kill leaves working files; a kept video is never among them.
        var swept = MP4Recorder.SweepStale(Facepaint.Recorder.WorkingFolder(game));
        if (swept > 0) game.Log.Info($"removed {swept} working files an unfinished recording left in {Facepaint.Recorder.WorkingFolder(game)}");
    }
}
