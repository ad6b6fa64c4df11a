namespace Wishreel.Engine;

/// <summary>
/// A small random generator (xorshift32) whose sequence depends only on its seed, so a particle
/// system plays the same way on every machine and in every run, which keeps exported videos and
/// screenshot tests repeatable.
/// </summary>
public struct ParticleRandom
{
    uint state;

    public ParticleRandom(uint seed)
    {
        // Spread the seed (0 would stick at 0) so neighbouring seeds give unrelated sequences.
        var s = seed * 0x9E3779B9u + 0x7F4A7C15u;
        s ^= s >> 16; s *= 0x85EBCA6Bu; s ^= s >> 13; s *= 0xC2B2AE35u; s ^= s >> 16;
        state = s == 0 ? 0x6D2B79F5u : s;
    }

    public uint NextUInt()
    {
        var x = state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>A float in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>A float in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * NextFloat();

    /// <summary>An integer in [min, max] (both included).</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(NextUInt() % (uint)(max - min + 1));
}
