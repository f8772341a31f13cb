using System.Numerics;

namespace Vantrel.Maths;

/// <summary>Bit tests, searches and counts on 32-bit words; signed forms work on the two's-complement bits.</summary>
public static class Bitwise
{
    /// <summary>Only the low five bits of <paramref name="bitIndex"/> count.</summary>
    public static bool IsBitSet(uint value, int bitIndex) => ((value >> (bitIndex & 31)) & 1u) != 0;

    public static bool IsBitSet(int value, int bitIndex) => IsBitSet(unchecked((uint)value), bitIndex);

    public static bool IsBitNotSet(uint value, int bitIndex) => !IsBitSet(value, bitIndex);

    public static bool IsBitNotSet(int value, int bitIndex) => !IsBitSet(value, bitIndex);

    /// <summary>Lowest set bit at or above the start (a negative start counts from bit 0); -1 when none.</summary>
    public static int IndexOfBitSet(uint value, int startBitIndex)
    {
        if (startBitIndex >= 32)
        {
            return -1;
        }
        uint candidates = startBitIndex <= 0 ? value : value & (uint.MaxValue << startBitIndex);
        return candidates == 0 ? -1 : BitOperations.TrailingZeroCount(candidates);
    }

    public static int IndexOfBitSet(int value, int startBitIndex) => IndexOfBitSet(unchecked((uint)value), startBitIndex);

    /// <summary>Lowest clear bit at or above the start (a negative start counts from bit 0); -1 when none.</summary>
    public static int IndexOfBitNotSet(uint value, int startBitIndex) => IndexOfBitSet(~value, startBitIndex);

    public static int IndexOfBitNotSet(int value, int startBitIndex) => IndexOfBitSet(~unchecked((uint)value), startBitIndex);

    public static int Count(uint value) => BitOperations.PopCount(value);

    public static int Count(int value) => BitOperations.PopCount(unchecked((uint)value));

    public static bool IsPowerOf2(uint value) => value != 0 && (value & (value - 1)) == 0;

    /// <summary>Negative values are never powers of two, so the sign bit alone does not count.</summary>
    public static bool IsPowerOf2(int value) => value > 0 && (value & (value - 1)) == 0;
}
