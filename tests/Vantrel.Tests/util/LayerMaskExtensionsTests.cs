/*
 * Checks the conversions between layer names, layer numbers and bit masks, and the operations on a
 * mask. The rows depend on the runtime's layer table, in which Default is bit 0, UI 5, Car 8,
 * Hazard 9 and Collectible 10.
 */
using Engine;

namespace Vantrel.Tests.Util;

public sealed class LayerMaskExtensionsTests : IDisposable
{
    private readonly TestRuntime _engine = new(keepLog: true);

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// An unknown name adds no bit and does not spoil the known names beside it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Default" }, 0x1)]
    [InlineData(new[] { "Car", "Hazard" }, (1 << 8) | (1 << 9))]
    [InlineData(new[] { "Car", "NoSuchLayer" }, 1 << 8)]
    [InlineData(new[] { "NoSuchLayer" }, 0)]
    [InlineData(new string[0], 0)]
    public void NamesBecomeTheirBitsAndUnknownNamesNone(string[] names, int expected)
    {
        Assert.Equal(expected, LayerMaskExtensions.NamesToMask(names).Value);
        Assert.Equal(expected, LayerMaskExtensions.Create(names).Value);
    }

    /// <summary>
    /// Numbers wrap modulo 32: 33 sets bit 1, while 31 and -1 both set the top bit, which is
    /// int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 5 }, 0x21)]
    [InlineData(new[] { 33 }, 0x2)]
    [InlineData(new[] { 31 }, int.MinValue)]
    [InlineData(new[] { -1 }, int.MinValue)]
    public void NumbersUseTheirLowFiveBits(int[] numbers, int expected)
    {
        Assert.Equal(expected, LayerMaskExtensions.LayerNumbersToMask(numbers).Value);
        Assert.Equal(expected, LayerMaskExtensions.Create(numbers).Value);
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(-1, 0)]
    [InlineData(0x0F, ~0x0F)]
    public void InverseFlipsEveryBit(int mask, int expected) => Assert.Equal(expected, new LayerMask(mask).Inverse().Value);

    /// <summary>
    /// The last two rows show that an unknown name leaves the top bit alone, whereas the number -1
    /// would select it: it is not added to 1 and not removed from int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "Car" }, 1 << 8, 0)]
    [InlineData(1 << 8, new[] { "Car", "Hazard" }, (1 << 8) | (1 << 9), 0)]
    [InlineData(1, new[] { "NoSuchLayer" }, 1, 1)]
    [InlineData(int.MinValue, new[] { "NoSuchLayer" }, int.MinValue, int.MinValue)]
    public void AddingAndRemovingNamedLayers(int mask, string[] names, int added, int removed)
    {
        var start = new LayerMask(mask);

        Assert.Equal(added, start.AddToMask(names).Value);
        Assert.Equal(removed, start.RemoveFromMask(names).Value);
    }

    /// <summary>
    /// Names come in ascending bit order. Bit 3 has no name, so it is skipped without leaving an
    /// empty entry or an extra delimiter.
    /// </summary>
    [Theory]
    [InlineData(0x21, ", ", "Default, UI")]
    [InlineData(0x21, "|", "Default|UI")]
    [InlineData(0, ", ", "")]
    [InlineData((1 << 8) | (1 << 3) | (1 << 10), ", ", "Car, Collectible")]
    public void MaskToStringJoinsTheNamedLayersInOrder(int mask, string delimiter, string expected) => Assert.Equal(expected, new LayerMask(mask).MaskToString(delimiter));

    [Fact]
    public void MaskToStringDefaultsToACommaAndASpace()
    {
        var mask = new LayerMask((1 << 9) | 1);

        Assert.Equal("Default, Hazard", mask.MaskToString());
        Assert.Equal(new[] { "Default", "Hazard" }, mask.MaskToNames());
    }
}
