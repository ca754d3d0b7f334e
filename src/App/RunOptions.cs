namespace App;

/// <summary>What `App [experience] [options]` was asked to do.</summary>
public sealed class RunOptions
{
    /// <summary>The experience's scene_id, or null for none (the launcher waits).</summary>
    public int? SceneId { get; set; }

    /// <summary>A scene the host opens by name after the launcher's countdown (the sign-in form).</summary>
    public string? SceneName { get; set; }

    public bool FromPlexa { get; set; }
    public Dictionary<string, string> StringKeys { get; } = new();
    public string? DataFolder { get; set; }

    /// <summary>The versioned bundle cache's folder; null means $XDG_CACHE_HOME/club-module/bundles.</summary>
    public string? BundleCacheFolder { get; set; }
    public bool Headless { get; set; }
    public long? Frames { get; set; }
    public double? Seconds { get; set; }
    public double? FrameTime { get; set; }
    public string? ScriptFile { get; set; }
    public string? EventsFile { get; set; }
    public string? ScreenshotPath { get; set; }
    public long? ScreenshotFrame { get; set; }
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public bool SizeGiven { get; set; }
    public int? Seed { get; set; }
    public string? RecordInputFile { get; set; }
    public bool Quiet { get; set; }

    /// <summary>What the AR screens' camera shows: "camera", "camera:DEVICE", a picture or a video; null keeps CLUB_CAMERA_SOURCE or "camera".</summary>
    public string? CameraSource { get; set; }

    /// <summary>The AR screens read the engine's camera stream instead of the tracking library's camera.</summary>
    public bool EngineCamera { get; set; }

    /// <summary>The AR screen shows its tracking debug canvas.</summary>
    public bool TrackingDebug { get; set; }

    /// <summary>The hair dye's colours, in the order the AR screen's hair-dye button cycles them; null keeps the club's.</summary>
    public Engine.Rendering.Color[]? HairDyeTints { get; set; }

    /// <summary>An audio file the recorder takes as the microphone's input instead of the desktop's default input, or <see cref="NoMicrophone"/>.</summary>
    public string? MicrophoneFile { get; set; }

    public const string NoMicrophone = "off";

    /// <summary>How long Ctrl+C or SIGTERM lets a video in progress finish before it is discarded.</summary>
    public double StopGraceSeconds { get; set; } = 1.5;

    /// <summary>The club's services: three hosts and the signing key, or a settings file; none of them means the embedded services.</summary>
    public string? ScoreHost { get; set; }
    public string? ProfileHost { get; set; }
    public string? ContentHost { get; set; }
    public string? SigningKey { get; set; }
    public string? OnlineSettingsFile { get; set; }

    /// <summary>The folder the embedded services serve under "/Android/"; null means the bundle the build drew (content/Android beside the program).</summary>
    public string? ContentFolder { get; set; }

    /// <summary>Experiences by name, as the host app's menu would ask for them.</summary>
    public static readonly IReadOnlyDictionary<string, (int? SceneId, string? SceneName, string Description)> Experiences =
        new Dictionary<string, (int?, string?, string)>(StringComparer.Ordinal)
        {
            ["launcher"] = (null, null, "the launcher alone, waiting for a request"),
            ["facepaint"] = (0, null, "the face-paint splash, then the AR camera"),
            ["ar"] = (1, null, "the face-paint AR camera directly"),
            ["game"] = (2, null, "the free-kick game"),
            ["medals"] = (3, null, "the medals face-paint splash, then the 3D-mask carousel"),
            ["signin"] = (null, "SignInDetails", "the sign-in details form"),
        };
}
