using Engine;

namespace ClubModule.Sound;

/// <summary>
/// The module's packaged sounds: each lives at its resource path under <see cref="Root"/> as a WAV file; a file
/// that is not there yet is synthesised and written on first use, so a fresh build needs no asset step.
/// </summary>
public static class SynthesizedSounds
{
    public const string Extension = ".wav";

    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, AudioClip> Loaded = [];

    /// <summary>The sounds' folder: "Resources" among the program's files unless the program names another.</summary>
    public static string Root { get; set; } = ProgramFiles.PathOf("Resources");

    /// <summary>The file of a resource path ("Sound/whistle") under <paramref name="root"/>.</summary>
    public static string FileOf(string resourcePath, string root) => Path.Combine(root, resourcePath + Extension);

    /// <summary>Synthesises the sound into its file.</summary>
    public static void Write(string file, Func<float[]> synthesize) => WaveFile.Write(file, synthesize(), Synth.SampleRate);

    /// <summary>
    /// The clip at a resource path, loaded once per process and synthesised first when its file is missing; null
    /// when the file can be neither found nor written (the reason goes to <paramref name="log"/>, under <paramref name="name"/>).
    /// </summary>
    public static AudioClip? Load(string resourcePath, Func<float[]> synthesize, Log? log = null, string? root = null, string? name = null)
    {
        var file = FileOf(resourcePath, root ?? Root);
        lock (Gate)
        {
            if (Loaded.TryGetValue(file, out var cached)) return cached;
            try
            {
                if (!File.Exists(file)) Write(file, synthesize);
                var clip = AudioClip.Load(file);
                if (clip is not null) Loaded[file] = clip;
                return clip;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or AudioFormatException)
            {
                log?.Warning($"sound {name ?? resourcePath}: {e.Message}");
                return null;
            }
        }
    }
}
