using ClubModule.Sound;
using static ClubModule.Sound.Synth;

namespace ClubModule.Facepaint;

/// <summary>
/// The press photographers' cameras: a looping burst of shutter releases from several cameras at once, each a
/// mirror slap followed by the shutter's snap and the film advance, synthesised like the game's sounds.
/// </summary>
public static class ShutterSound
{
    public const string ResourcePath = "Sound/camera_shutter";

    public static AudioClip? Load(Log? log = null, string? root = null) => SynthesizedSounds.Load(ResourcePath, Synthesize, log, root);

    public static float[] Synthesize()
    {
        const float length = 2.4f;
        var b = Buffer(length);
        var random = new SynthRandom(41);
        // Three cameras firing at their own rates, some a little off their beat.
        foreach (var (interval, offset, pitch, level) in new[] { (0.19f, 0.02f, 1f, 1f), (0.31f, 0.11f, 0.8f, 0.7f), (0.47f, 0.27f, 1.25f, 0.55f) })
            for (var t = offset; t < length - 0.12f; t += interval * random.Range(0.85f, 1.15f))
                Release(b, t, pitch, level, random);
        return Normalize(b, 0.85f);
    }

    private static void Release(float[] b, float start, float pitch, float level, SynthRandom random)
    {
        var slap = Biquad.BandPass(1800f * pitch, 1.4f, SampleRate);
        var snap = Biquad.BandPass(4200f * pitch, 2.2f, SampleRate);
        var body = Biquad.LowPass(420f * pitch, 0.9f, SampleRate);
        var advance = Biquad.BandPass(2600f * pitch, 3f, SampleRate);
        var begin = Index(start);
        var end = Math.Min(b.Length, begin + Index(0.11f));
        for (var i = begin; i < end; i++)
        {
            var t = (i - begin) / (float)SampleRate;
            var n = random.Noise();
            var mirror = slap.Process(n) * Env(t, 0.0004f, 0.006f) * 2.2f + body.Process(n) * Env(t, 0.001f, 0.012f) * 3f;
            var shutter = snap.Process(n) * Env(t - 0.028f, 0.0003f, 0.004f) * 2.6f;
            var wind = advance.Process(n) * Env(t - 0.05f, 0.006f, 0.02f) * 0.5f * (0.6f + 0.4f * MathF.Sin(2 * MathF.PI * 180f * t));
            b[i] += (mirror + shutter + wind) * level;
        }
    }
}
