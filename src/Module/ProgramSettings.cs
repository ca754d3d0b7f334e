using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using ClubModule.Sound;
using ContentKit;

namespace ClubModule;

/// <summary>
/// The club module's program settings for the engine: its folder name on disk, its content folder and bundle mark,
/// and the environment variables that move its fonts and sounds or switch sound off. The desktop program applies
/// them first; the content settings are applied as soon as the module is loaded, so every program and test that
/// reads the club's bundles agrees with the builder that wrote them.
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
        ApplyContent();
        ProgramFiles.Name = Name;
        if (Environment.GetEnvironmentVariable(FontsVariable) is { Length: > 0 } fonts) ProgramFiles.FontFolder = fonts;
        if (Environment.GetEnvironmentVariable(ResourcesVariable) is { Length: > 0 } resources) SynthesizedSounds.Root = resources;
        if (Environment.GetEnvironmentVariable(FfmpegVariable) is { Length: > 0 } ffmpeg) ProgramFiles.Ffmpeg = ffmpeg;
        ProgramFiles.AudioEnabled = !string.Equals(Environment.GetEnvironmentVariable(AudioVariable), "off", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The club's content folder and bundle mark, which the content builder and the club services use too.</summary>
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "Every program and test that loads the module reads the club's bundles.")]
    public static void ApplyContent()
    {
        BundleSettings.PlatformFolder = ContentFolder.PlatformFolder;
        BundleSettings.Magic = ContentFolder.BundleMagic;
    }
}
