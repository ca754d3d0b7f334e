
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
    /// Writes a synthesised sound into its file; where the program's folder cannot be written (an installed copy),
    /// the sound is made in memory instead, so it still plays.
    /// </summary>
    private static bool TryWrite(string file, Func<float[]> synthesize, out AudioClip inMemory, Log? log, string name)
    {
        var samples = synthesize();
        try
        {
            WaveFile.Write(file, samples, Synth.SampleRate);
            inMemory = null!;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Info($"sound {name}: synthesised in memory ({e.Message})");
            var pcm = new short[samples.Length];
            for (var i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            inMemory = new AudioClip(name, pcm, Synth.SampleRate, 1);
            return false;
        }
    }

    /// <summary>
    /// The clip at a resource path, loaded once per process and synthesised first when its file is missing; null
    /// when the file is there but cannot be read (the reason goes to <paramref name="log"/>, under <paramref name="name"/>).
    /// </summary>
    public static AudioClip? Load(string resourcePath, Func<float[]> synthesize, Log? log = null, string? root = null, string? name = null)
    {
        var file = FileOf(resourcePath, root ?? Root);
        lock (Gate)
        {
            if (Loaded.TryGetValue(file, out var cached)) return cached;
            try
            {
                if (!File.Exists(file) && !TryWrite(file, synthesize, out var inMemory, log, name ?? resourcePath))
                    return Loaded[file] = inMemory;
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
