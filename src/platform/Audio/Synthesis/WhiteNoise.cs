namespace Platform.Audio.Synthesis;

/// <summary>Repeatable white noise in -1..1 (xorshift): the same seed gives the same sound every time.</summary>
public struct WhiteNoise(uint seed)
{
    uint state = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>A number in 0..1, for random choices inside a recipe.</summary>
    public float NextUnit() => (Next() + 1f) * 0.5f;
}
