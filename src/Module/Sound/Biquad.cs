/*
 * Filters a signal one sample at a time: a factory computes the coefficients through Make, then
 * Process is called for each sample in order. Being a mutable struct, a copy carries its own
 * history and drifts apart from the source.
 */
namespace ClubModule.Sound;

/// <summary>A second-order filter (the RBJ audio-EQ cookbook forms) used by the sound synthesiser.</summary>
internal struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    /// <summary>
    /// The last two inputs and outputs, starting at zero.
    /// </summary>
    private float _x1, _x2, _y1, _y2;

    public static Biquad LowPass(float frequency, float q, int sampleRate) => Make(frequency, q, sampleRate, Kind.LowPass);
    public static Biquad HighPass(float frequency, float q, int sampleRate) => Make(frequency, q, sampleRate, Kind.HighPass);
    public static Biquad BandPass(float frequency, float q, int sampleRate) => Make(frequency, q, sampleRate, Kind.BandPass);

    /// <summary>Retunes the filter without clearing its history (for sweeps).</summary>
    public void Tune(float frequency, float q, int sampleRate, bool bandPass = true)
    {
        var fresh = Make(frequency, q, sampleRate, bandPass ? Kind.BandPass : Kind.LowPass);
        (_b0, _b1, _b2, _a1, _a2) = (fresh._b0, fresh._b1, fresh._b2, fresh._a1, fresh._a2);
    }

    public float Process(float x)
    {
        var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        // Older values shift first; otherwise the newest would overwrite both slots.
        _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
        return y;
    }

    private enum Kind { LowPass, HighPass, BandPass }

    private static Biquad Make(float frequency, float q, int sampleRate, Kind kind)
    {
        // Keeps the frequency below half the sample rate: at 44100 the ceiling is 19845.
        var f = Math.Clamp(frequency, 10f, sampleRate * 0.45f);
        var w = 2 * MathF.PI * f / sampleRate;
        // A q of zero would divide by zero here, so callers must pass a positive one.
        var alpha = MathF.Sin(w) / (2 * q);
        var cos = MathF.Cos(w);
        float b0, b1, b2;
        switch (kind)
        {
            case Kind.LowPass: b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = (1 - cos) / 2; break;
            case Kind.HighPass: b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = (1 + cos) / 2; break;
            default: b0 = alpha; b1 = 0; b2 = -alpha; break;
        }
        var a0 = 1 + alpha;
        // Dividing by a0 here spares Process a division per sample.
        return new Biquad { _b0 = b0 / a0, _b1 = b1 / a0, _b2 = b2 / a0, _a1 = -2 * cos / a0, _a2 = (1 - alpha) / a0 };
    }
}
