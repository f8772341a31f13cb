/*
 * Pins down the bit helpers at their edges, running each row through both the unsigned and the
 * signed overload. The rows fix how out-of-range indexes, the top bit and zero are handled, and
 * the two overloads differ only in the power-of-two test.
 */
using Vantrel.Maths;

namespace Vantrel.Tests.Util;

public class BitwiseTests
{
    /// <summary>
    /// The index wraps modulo 32: 32 tests bit 0, while 33 and -31 both test bit 1.
    /// </summary>
    [Theory]
    [InlineData(0x8000_0000u, 31, true)]
    [InlineData(0x0000_0001u, 0, true)]
    [InlineData(0x0000_0001u, 1, false)]
    [InlineData(0x0000_0001u, 32, true)]
    [InlineData(0x0000_0002u, 33, true)]
    [InlineData(0x0000_0002u, -31, true)]
    [InlineData(0u, 5, false)]
    public void BitTestsUseTheLowFiveBitsOfTheIndex(uint value, int bitIndex, bool expected)
    {
        // Keeps the bit pattern, so 0x80000000 becomes int.MinValue instead of overflowing.
        int signed = unchecked((int)value);
        Assert.Equal(expected, Bitwise.IsBitSet(value, bitIndex));
        Assert.Equal(expected, Bitwise.IsBitSet(signed, bitIndex));
        Assert.Equal(!expected, Bitwise.IsBitNotSet(value, bitIndex));
        Assert.Equal(!expected, Bitwise.IsBitNotSet(signed, bitIndex));
    }

    /// <summary>
    /// Unlike the bit tests, the start does not wrap: 32 or more finds nothing and gives -1, even
    /// with all bits set, and a negative start searches from bit 0. The start itself is included,
    /// so 8 searched from 3 gives 3.
    /// </summary>
    [Theory]
    [InlineData(8u, 0, 3)]
    [InlineData(8u, 3, 3)]
    [InlineData(8u, 4, -1)]
    [InlineData(0u, 0, -1)]
    [InlineData(0x8000_0000u, 0, 31)]
    [InlineData(0x8000_0001u, 1, 31)]
    [InlineData(0xFFFF_FFFFu, 32, -1)]
    [InlineData(0xFFFF_FFFFu, 100, -1)]
    [InlineData(8u, -1, 3)]
    [InlineData(0x8000_0001u, int.MinValue, 0)]
    public void IndexOfBitSetSearchesUpwardsFromTheStart(uint value, int start, int expected)
    {
        Assert.Equal(expected, Bitwise.IndexOfBitSet(value, start));
        Assert.Equal(expected, Bitwise.IndexOfBitSet(unchecked((int)value), start));
    }

    /// <summary>
    /// Same start rules for clear bits: 1 searched from -7 begins at bit 0, which is set, and gives
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0xFFFF_FFFFu, 0, -1)]
    [InlineData(0xFFFF_FFF7u, 0, 3)]
    [InlineData(0xFFFF_FFF7u, 4, -1)]
    [InlineData(0u, 31, 31)]
    [InlineData(0u, 32, -1)]
    [InlineData(1u, -7, 1)]
    public void IndexOfBitNotSetSearchesUpwardsFromTheStart(uint value, int start, int expected)
    {
        Assert.Equal(expected, Bitwise.IndexOfBitNotSet(value, start));
        Assert.Equal(expected, Bitwise.IndexOfBitNotSet(unchecked((int)value), start));
    }

    [Theory]
    [InlineData(0u, 0)]
    [InlineData(0xFFFF_FFFFu, 32)]
    [InlineData(0x8000_0001u, 2)]
    [InlineData(0x0F0F_0F0Fu, 16)]
    public void CountIsTheNumberOfSetBits(uint value, int expected)
    {
        Assert.Equal(expected, Bitwise.Count(value));
        Assert.Equal(expected, Bitwise.Count(unchecked((int)value)));
    }

    /// <summary>
    /// Zero is not a power of two. The top bit alone is one when unsigned, but as an int it is
    /// negative and is refused.
    /// </summary>
    [Theory]
    [InlineData(0u, false, false)]
    [InlineData(1u, true, true)]
    [InlineData(2u, true, true)]
    [InlineData(6u, false, false)]
    [InlineData(0x4000_0000u, true, true)]
    [InlineData(0x8000_0000u, true, false)]
    [InlineData(0xFFFF_FFFFu, false, false)]
    public void PowerOfTwoRejectsNegativeSignedValues(uint value, bool unsignedExpected, bool signedExpected)
    {
        Assert.Equal(unsignedExpected, Bitwise.IsPowerOf2(value));
        Assert.Equal(signedExpected, Bitwise.IsPowerOf2(unchecked((int)value)));
    }
}
