namespace ClubModule.Sound;

/// <summary>Building blocks every synthesised sound of the module shares: buffers at one rate, envelopes, normalising.</summary>
internal static class Synth
{
    public const int SampleRate = 44100;

    public static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    public static int Index(float seconds) => (int)(seconds * SampleRate);

    /// <summary>Scales the samples so the loudest one is <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] samples, float peak)
    {
        var max = 0f;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0) return samples;
        var gain = peak / max;
        for (var i = 0; i < samples.Length; i++) samples[i] *= gain;
        return samples;
    }

    /// <summary>Exponential decay with a short linear attack; 0 before the start.</summary>
    public static float Env(float t, float attack, float decay) =>
        t < 0 ? 0 : t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);
}
