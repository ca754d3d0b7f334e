using ClubModule.Sound;

namespace ClubModule;

/// <summary>
/// The club module's program settings for the engine: its folder name on disk, and the environment variables
/// that move its fonts and sounds or switch sound off. The desktop program and the benchmarks apply them first.
/// </summary>
public static class ProgramSettings
{
    public const string Name = "club-module";

    /// <summary>A folder holding the sounds instead of "Resources" beside the program.</summary>
    public const string ResourcesVariable = "CLUB_RESOURCES";

    /// <summary>A folder holding DejaVuSans.ttf instead of "fonts" beside the program.</summary>
    public const string FontsVariable = "CLUB_FONT_DIR";

    /// <summary>"off" keeps every sound silent.</summary>
    public const string AudioVariable = "CLUB_AUDIO";

    /// <summary>Another ffmpeg program than the one on the path.</summary>
    public const string FfmpegVariable = "CLUB_FFMPEG";

    public static void Apply()
    {
        ProgramFiles.Name = Name;
        if (Environment.GetEnvironmentVariable(FontsVariable) is { Length: > 0 } fonts) ProgramFiles.FontFolder = fonts;
        if (Environment.GetEnvironmentVariable(ResourcesVariable) is { Length: > 0 } resources) SynthesizedSounds.Root = resources;
        if (Environment.GetEnvironmentVariable(FfmpegVariable) is { Length: > 0 } ffmpeg) ProgramFiles.Ffmpeg = ffmpeg;
        ProgramFiles.AudioEnabled = !string.Equals(Environment.GetEnvironmentVariable(AudioVariable), "off", StringComparison.OrdinalIgnoreCase);
    }
}
