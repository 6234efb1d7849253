namespace Embervale.Engine.Particles;

/// <summary>
/// The emitter's deterministic random stream (xorshift), and the per-particle factors drawn from a particle's own
/// seed by hashing it with a channel, so a particle's picks never depend on how the frames were cut.
/// </summary>
internal struct ParticleRandom
{
    private uint _state;

    public ParticleRandom(uint seed)
    {
        _state = seed == 0 ? 0x6D2B79F5u : seed;
    }

    public uint NextUInt()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>A factor from 0 (inclusive) to 1 (exclusive).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>The factor of <paramref name="seed"/> on <paramref name="channel"/>, from 0 to 1.</summary>
    public static float Factor(uint seed, uint channel)
    {
        var h = seed ^ (channel * 0x9E3779B9u);
        h ^= h >> 16;
        h *= 0x85EBCA6Bu;
        h ^= h >> 13;
        h *= 0xC2B2AE35u;
        h ^= h >> 16;
        return (h >> 8) * (1f / 16777216f);
    }
}
