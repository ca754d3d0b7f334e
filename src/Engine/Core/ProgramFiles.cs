using System.Reflection;

namespace Engine.Core;

/// <summary>
/// What the engine needs to know about the program it runs in, set by the program at start-up: its name on disk
/// (the data and cache folders), where its own files are (fonts, models, sounds, copied next to it at build time),
/// and whether it plays sound. The engine names no program of its own.
/// </summary>
public static class ProgramFiles
{
    /// <summary>The folder name of the program's data and caches (under $XDG_DATA_HOME and $XDG_CACHE_HOME).</summary>
    public static string Name { get; set; } = Assembly.GetEntryAssembly()?.GetName().Name?.ToLowerInvariant() ?? "game";

    /// <summary>The folder holding the program's own files: the program's folder unless the program says otherwise.</summary>
    public static string Root { get; set; } = AppContext.BaseDirectory;

    /// <summary>The folder of the fonts; null means "fonts" under <see cref="Root"/>.</summary>
    public static string? FontFolder { get; set; }

    /// <summary>False to keep every sound silent (with its timing) even where there is an audio device.</summary>
    public static bool AudioEnabled { get; set; } = true;

    /// <summary>The ffmpeg program that records video and reads cameras; "ffmpeg" on the path unless the program names another.</summary>
    public static string Ffmpeg { get; set; } = "ffmpeg";

    /// <summary>A file or folder of the program's own, by its path under <see cref="Root"/>.</summary>
    public static string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

    public static string Fonts => FontFolder ?? PathOf("fonts");
}
