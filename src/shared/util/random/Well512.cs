namespace Vantrel.Maths.Random;

/// <summary>
/// The WELL512a generator over sixteen 32-bit words. Unlike the reference it returns the raw word,
/// and seeding starts at the seed's low four bits instead of word 0.
/// </summary>
public class Well512 : IRandom
{
    /// <summary>2^32, the divisor that maps a word to a float.</summary>
    public const float MaxUint = 4294967296.0f;

    private const float InverseMaxUint = 1.0f / MaxUint;
    private const int ThirtyBits = 1 << 30;

    private readonly uint[] state;
    private uint index;
    private uint seed;

    public Well512(uint seed)
    {
        state = new uint[16];
        Seed = seed;
    }

    /// <summary>Seeded from the clock-seeded shared generator, with a seed below 2^31.</summary>
    public Well512()
    {
        state = new uint[16];
        Seed = (uint)System.Random.Shared.Next();
    }

    public uint Seed
    {
        get => seed;
        set => Reseed(value);
    }

    public uint NextUint()
    {
        uint[] s = state;
        uint i = index;
        uint a = s[i];
        uint c0 = s[(i + 13) & 15];
        uint b = a ^ c0 ^ (a << 16) ^ (c0 << 15);
        uint c = s[(i + 9) & 15];
        c ^= c >> 11;
        uint n = b ^ c;
        s[i] = n;
        i = (i + 15) & 15;
        index = i;
        uint e = s[i];
        uint result = e ^ (e << 2) ^ b ^ (b << 18) ^ (c << 28) ^ n ^ ((n << 5) & 0xDA442D20u);
        s[i] = result;
        return result;
    }

    public int NextInt() => unchecked((int)NextUint());

    public float NextFloat() => WordToFloat(NextUint());

    public float Range(float min, float max) => (max - min) * NextFloat() + min;

    public int Range(int min, int max) => ScaleToInt(min, max, NextFloat());

    public uint Range(uint min, uint max) => ScaleToUint(min, max, NextFloat());

    /// <summary>The word rounded to the nearest float (ties to even), then scaled by 2^-32: 0 to 1 inclusive.</summary>
    internal static float WordToFloat(uint word) => (float)(double)word * InverseMaxUint;

    internal static int ScaleToInt(int min, int max, float draw)
    {
        float fmin = min;
        float fmax = max;
        float r = fmin + (fmax - fmin) * draw;
        return (int)r;
    }

    internal static uint ScaleToUint(uint min, uint max, float draw)
    {
        float fmin = (float)(double)min;
        float fmax = (float)(double)max;
        float r = fmin + (fmax - fmin) * draw;
        return r <= 0f ? 0u : (uint)r;
    }

    /// <summary>Replaces the state and position; lets tests start from known words.</summary>
    internal void SetState(ReadOnlySpan<uint> words, uint position)
    {
        if (words.Length != 16)
        {
            throw new ArgumentException($"WELL512 needs 16 state words, got {words.Length}.", nameof(words));
        }
        words.CopyTo(state);
        index = position & 15;
    }

    internal uint Index => index;

    internal ReadOnlySpan<uint> State => state;

    private void Reseed(uint value)
    {
        index = value & 15;
        seed = value;
        // Sign-extending keeps the seeding defined on the seed read as a signed 32-bit integer.
        var g = new SplitMix64(unchecked((ulong)(long)(int)value));
        int low = g.Next(ThirtyBits);
        for (int i = 0; i < 16; i++)
        {
            uint high = (uint)g.Next(ThirtyBits);
            uint lowBits = i < 15 ? (uint)(low >> (2 * i)) & 3u : (uint)g.Next(4);
            uint word = (high << 2) | lowBits;
            word ^= (uint)g.Next(ThirtyBits);
            word ^= (uint)g.Next(ThirtyBits);
            state[i] = word;
        }
    }
}
