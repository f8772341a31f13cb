namespace Vantrel.Maths.Random;

/// <summary>
/// The seeding generator of <see cref="Well512"/>: SplitMix64, fixed here rather than borrowed from
/// the runtime, whose seeded generator may change between versions and so change every state.
/// </summary>
internal struct SplitMix64
{
    private ulong _state;

    public SplitMix64(ulong seed)
    {
        _state = seed;
    }

    public ulong NextUlong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, n) for n above 0, without modulo bias (Lemire's multiply-and-reject).</summary>
    public int Next(int n)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(n);
        ulong bound = (ulong)n;
        ulong product = (NextUlong() >> 32) * bound;
        uint low = (uint)product;
        if (low < bound)
        {
            uint threshold = (uint)((0x1_0000_0000UL - bound) % bound);
            while (low < threshold)
            {
                product = (NextUlong() >> 32) * bound;
                low = (uint)product;
            }
        }
        return (int)(product >> 32);
    }
}
