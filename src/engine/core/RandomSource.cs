namespace Engine;

/// <summary>
/// The engine's seedable random source (xoshiro128**, seeded through SplitMix32), so a seed gives the same
/// game on every run and platform.
/// </summary>
public sealed class RandomSource
{
    private uint _s0, _s1, _s2, _s3;

    public RandomSource(int seed)
    {
        SetSeed(seed);
    }

    public void SetSeed(int seed)
    {
        uint x = unchecked((uint)seed);
        _s0 = SplitMix(ref x);
        _s1 = SplitMix(ref x);
        _s2 = SplitMix(ref x);
        _s3 = SplitMix(ref x);
    }

    public uint NextUInt()
    {
        uint result = RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A float in min..max, both ends included.</summary>
    public float Range(float min, float max)
    {
        float u = (NextUInt() >> 8) / 16777215f;
        float v = min + (max - min) * u;
        return max >= min ? Math.Clamp(v, min, max) : Math.Clamp(v, max, min);
    }

    /// <summary>An integer in min..max with max excluded; min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>A float in 0..1, both ends included.</summary>
    public float Value => Range(0f, 1f);

    private static uint SplitMix(ref uint x)
    {
        uint z = x += 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    private static uint RotateLeft(uint v, int k) => (v << k) | (v >> (32 - k));
}
