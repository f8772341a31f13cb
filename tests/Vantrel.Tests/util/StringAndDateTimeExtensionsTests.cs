/*
 * Covers two sets of extension helpers: removing a substring from a string that may be null, and
 * converting or adding unsigned counts of seconds to dates.
 */
namespace Vantrel.Tests.Util;

public class StringAndDateTimeExtensionsTests
{
    /// <summary>
    /// Text joined by a removal is not scanned again: "aabb" without "ab" leaves "ab". Matches are
    /// taken from the left without overlap, so "aaa" without "aa" leaves "a". A null or empty
    /// pattern returns the source unchanged.
    /// </summary>
    [Theory]
    [InlineData("banana", "an", "ba")]
    [InlineData("aXbXc", "X", "abc")]
    [InlineData("aaa", "aa", "a")]
    [InlineData("abcbc", "bc", "a")]
    [InlineData("aabb", "ab", "ab")]
    [InlineData("source", "", "source")]
    [InlineData("source", null, "source")]
    [InlineData("", "x", "")]
    [InlineData(null, "x", null)]
    [InlineData("Case", "case", "Case")]
    public void RemoveDropsEveryOrdinalOccurrenceInOnePass(string? source, string? remove, string? expected) => Assert.Equal(expected, source.Remove(remove));

    [Theory]
    [InlineData(0u, 1970, 1, 1, 0, 0, 0)]
    [InlineData(86_400u, 1970, 1, 2, 0, 0, 0)]
    [InlineData(1_000_000_000u, 2001, 9, 9, 1, 46, 40)]
    [InlineData(uint.MaxValue, 2106, 2, 7, 6, 28, 15)]
    public void TimeTIsSecondsAfterTheEpochInUtc(uint timeT, int year, int month, int day, int hour, int minute, int second)
    {
        DateTime value = DateTimeExtensions.DateTimeFromTime_T(timeT);

        Assert.Equal(new DateTime(year, month, day, hour, minute, second, DateTimeKind.Utc), value);
        Assert.Equal(DateTimeKind.Utc, value.Kind);
    }

    [Fact]
    public void AddTimeTAdvancesByThatManySeconds()
    {
        var start = new DateTime(2020, 2, 28, 23, 0, 0, DateTimeKind.Utc);

        // 7200 seconds from 23:00 cross midnight into 29 February, as 2020 is a leap year.
        DateTime later = start.AddTime_T(2 * 3600);

        Assert.Equal(new DateTime(2020, 2, 29, 1, 0, 0, DateTimeKind.Utc), later);
        Assert.Equal(start, start.AddTime_T(0));
    }
}
