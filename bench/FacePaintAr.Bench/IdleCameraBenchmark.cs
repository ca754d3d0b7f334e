using System.Diagnostics;
using ClubModule;
using ClubModule.Scenes;
using com.facetracker.videocapture;

/// <summary>
/// The face-paint screens headless (540 x 960, a 1/60 s clock) while nobody is in front of the camera: the AR screen
/// and the medals screen on a still picture without a face and with no camera at all, beside the AR screen on a still
/// face. Reports the milliseconds per frame (the whole frame: the session, the tracker, the scene); with nothing to
/// find, a still or missing camera should cost next to nothing.
/// Run: dotnet run -c Release --project bench/FacePaintAr.Bench -- --idle [frames] [face picture]
/// </summary>
internal static class IdleCameraBenchmark
{
    public static int Run(int frames, string facePicture)
    {
        var folder = Directory.CreateTempSubdirectory("idle-camera-bench-").FullName;
        try
        {
            // A lit wall with some texture, and no face on it.
            var faceless = Path.Combine(folder, "wall.png");
            File.WriteAllBytes(faceless, Texture.Procedural(1280, 720, (x, y) =>
                new Color(0.35f + 0.2f * x / 1280f, 0.38f + 0.05f * MathF.Sin(x * 0.05f) * MathF.Sin(y * 0.07f), 0.45f - 0.1f * y / 720f)).EncodeToPng());
            Console.WriteLine($"headless, 540 x 960, {frames} frames after a warm-up     ms per frame");
            foreach (var (scene, label, source) in new[]
                     {
                         (FacePaintArScene.Name, "AR screen, still face", facePicture),
                         (FacePaintArScene.Name, "AR screen, still picture, no face", faceless),
                         (FacePaintArScene.Name, "AR screen, no camera", "camera:" + Path.Combine(folder, "no-such-camera")),
                         (MedalsFacepaintScene.Name, "medals screen, still picture, no face", faceless),
                         (MedalsFacepaintScene.Name, "medals screen, no camera", "camera:" + Path.Combine(folder, "no-such-camera")),
                     })
                Console.WriteLine($"  {label,-44} {Measure(scene, source, frames, folder),8:F2}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static double Measure(string scene, string source, int frames, string folder)
    {
        VideoCaptureAPI.Source = source;
        VideoCaptureAPI.Log = _ => { };
        using var platform = new HeadlessPlatform(540, 960) { FrameTime = 1.0 / 60 };
        using var game = new Game(platform, new GameOptions { DataFolder = Path.Combine(folder, Guid.NewGuid().ToString("N")), LogToConsole = false, LogToFile = false });
        ModuleSetup.Install(game);
        game.Scenes.LoadNow(scene);
        game.RunFrames(120);
        var clock = Stopwatch.StartNew();
        game.RunFrames(frames);
        return clock.Elapsed.TotalMilliseconds / frames;
    }
}
