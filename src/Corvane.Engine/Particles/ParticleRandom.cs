namespace Corvane.Engine.Particles;

/// <summary>A small seedable generator (xorshift), so a system with a given seed always plays the same way.</summary>
public struct ParticleRandom
{
    uint _state;

    public ParticleRandom(uint seed) => _state = Mix(seed) | 1u;

    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        return _state = x;
    }

    /// <summary>A number from 0 (inclusive) to 1 (exclusive).</summary>
    public float Next01() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * Next01();

    /// <summary>A number from 0 to 1 fixed by a seed and a purpose, for per-particle choices.</summary>
    public static float Hash01(uint seed, uint purpose) => (Mix(seed ^ (purpose * 0x9E3779B9u)) >> 8) * (1f / 16777216f);

    static uint Mix(uint x)
    {
        x ^= x >> 16; x *= 0x7FEB352Du;
        x ^= x >> 15; x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }
}
