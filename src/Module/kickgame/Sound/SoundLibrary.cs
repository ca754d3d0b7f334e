using Engine;

namespace ClubModule.KickGame;

/// <summary>
/// The game's packaged sounds. Each lives at its resource path under <see cref="Root"/> as a WAV file;
/// a file that is not there yet is synthesised and written on first use, so a fresh build needs no asset step.
/// </summary>
public static class SoundLibrary
{
    /// <summary>Environment variable naming another resource folder.</summary>
    public const string RootVariable = "CLUB_RESOURCES";

    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, AudioClip> Loaded = [];

    public static string Root { get; set; } =
        Environment.GetEnvironmentVariable(RootVariable) is { Length: > 0 } configured
            ? configured
            : Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The file of a sound under <paramref name="root"/>; null for <see cref="SOUND_NAME.None"/>.</summary>
    public static string? FileOf(SOUND_NAME sound, string root)
    {
        var path = SoundFiles.PathOf(sound);
        return path.Length == 0 ? null : Path.Combine(root, path + SoundFiles.Extension);
    }

    /// <summary>Synthesises and writes every sound whose file is missing; returns the files written.</summary>
    public static IReadOnlyList<string> WriteMissing(string root)
    {
        var written = new List<string>();
        foreach (var sound in SoundFiles.All)
            if (FileOf(sound, root) is { } file && !File.Exists(file))
            {
                Write(sound, file);
                written.Add(file);
            }
        return written;
    }

    /// <summary>
    /// The clip of a sound, loaded once per process; null for <see cref="SOUND_NAME.None"/> and when the file
    /// can be neither found nor written (the reason goes to <paramref name="log"/>).
    /// </summary>
    public static AudioClip? Load(SOUND_NAME sound, Log? log = null, string? root = null)
    {
        var file = FileOf(sound, root ?? Root);
        if (file is null) return null;
        lock (Gate)
        {
            if (Loaded.TryGetValue(file, out var cached)) return cached;
            try
            {
                if (!File.Exists(file)) Write(sound, file);
                var clip = AudioClip.Load(file);
                if (clip is not null) Loaded[file] = clip;
                return clip;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or AudioFormatException)
            {
                log?.Warning($"sound {sound}: {e.Message}");
                return null;
            }
        }
    }

    private static void Write(SOUND_NAME sound, string file) =>
        WaveFile.Write(file, SoundSynthesizer.Synthesize(sound), SoundSynthesizer.SampleRate);
}
