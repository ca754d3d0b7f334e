using ClubModule.Sound;

namespace ClubModule.KickGame;

/// <summary>The game's packaged sounds, each at its resource path under <see cref="Root"/>, synthesised when missing.</summary>
public static class SoundLibrary
{
    public static string Root
    {
        get => SynthesizedSounds.Root;
        set => SynthesizedSounds.Root = value;
    }

    /// <summary>The file of a sound under <paramref name="root"/>; null for <see cref="SOUND_NAME.None"/>.</summary>
    public static string? FileOf(SOUND_NAME sound, string root)
    {
        var path = SoundFiles.PathOf(sound);
        return path.Length == 0 ? null : SynthesizedSounds.FileOf(path, root);
    }

    /// <summary>Synthesises and writes every sound whose file is missing; returns the files written.</summary>
    public static IReadOnlyList<string> WriteMissing(string root)
    {
        var written = new List<string>();
        foreach (var sound in SoundFiles.All)
            if (FileOf(sound, root) is { } file && !File.Exists(file))
            {
                SynthesizedSounds.Write(file, () => SoundSynthesizer.Synthesize(sound));
                written.Add(file);
            }
        return written;
    }

    /// <summary>
    /// The clip of a sound, loaded once per process; null for <see cref="SOUND_NAME.None"/> and when the file
    /// is there but cannot be read (the reason goes to <paramref name="log"/>); a folder that cannot be written gets the sound made in memory.
    /// </summary>
    public static AudioClip? Load(SOUND_NAME sound, Log? log = null, string? root = null)
    {
        var path = SoundFiles.PathOf(sound);
        return path.Length == 0 ? null : SynthesizedSounds.Load(path, () => SoundSynthesizer.Synthesize(sound), log, root, sound.ToString());
    }
}
