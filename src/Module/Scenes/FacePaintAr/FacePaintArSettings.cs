namespace ClubModule.Scenes;

/// <summary>Desktop settings of the AR face-paint scene, given on the App's command line.</summary>
public static class FacePaintArSettings
{
    /// <summary>Use the engine's camera stream rather than the tracking library's camera (`--engine-camera`).</summary>
    public static bool UseEngineCamera { get; set; }

    /// <summary>Show the tracking debug canvas: action units, emotions and eye markers (`--tracking-debug`).</summary>
    public static bool ShowTrackingDebug { get; set; }
}
