using Engine.Content;

namespace Engine.Core;

/// <summary>How a <see cref="Game"/> is set up: where it keeps its files and what it logs.</summary>
public sealed class GameOptions
{
    /// <summary>The persistent data folder; null means the user's XDG data folder.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The versioned bundle cache's folder; null means the user's XDG cache folder (<see cref="BundleCache.DefaultFolder"/>).</summary>
    public string? BundleCacheFolder { get; init; }

    /// <summary>The shared preference file; null means "prefs.json" in the data folder.</summary>
    public string? PreferencesFile { get; init; }

    /// <summary>Write log lines to standard output as well as to the log file.</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>Write log lines to "log.txt" in the data folder.</summary>
    public bool LogToFile { get; init; } = true;

    /// <summary>The seed of every random choice (<see cref="Game.Random"/>); null picks a new one.</summary>
    public int? Seed { get; init; }

    /// <summary>JSON-lines file that receives what happened (scene loads, log lines, game events); null for none.</summary>
    public string? EventsFile { get; init; }
}
