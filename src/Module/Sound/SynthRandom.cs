namespace ClubModule.Sound;

/// <summary>A seeded xorshift generator, so every build synthesises byte-identical sounds.</summary>
internal sealed class SynthRandom(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return _state;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * Next();

    /// <summary>White noise in [-1, 1).</summary>
    public float Noise() => Next() * 2f - 1f;
}
