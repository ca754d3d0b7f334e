namespace Engine.Audio;

/// <summary>A sound held in memory as 16-bit PCM frames; played by <see cref="AudioSource"/>.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] interleaved, int sampleRate, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        Samples = interleaved;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => FrameCount / (float)SampleRate;

    /// <summary>Loads a WAV file; null when there is no such file, <see cref="AudioFormatException"/> when it is not playable.</summary>
    public static AudioClip? Load(string path)
    {
        if (!File.Exists(path)) return null;
        var name = Path.GetFileNameWithoutExtension(path);
        var (samples, rate, channels) = WaveFile.Decode(File.ReadAllBytes(path), name);
        return new AudioClip(name, samples, rate, channels);
    }

    internal byte[] ToWav() => WaveFile.Encode(Samples, SampleRate, Channels);
}
