/*
 * Checks the sequence helpers that test for emptiness, join elements into text and write them to
 * the log. Null sequences are valid input throughout: the text helpers return an empty string and
 * log a message. The tests read that log back through InfoMessages, which relies on the runtime
 * being created with keepLog.
 */
namespace Vantrel.Tests.Util;

public sealed class IEnumerableExtensionsTests : IDisposable
{
    private const string NullMessage = "Ienumerable is null";

    private readonly TestRuntime _engine = new(keepLog: true);

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// An iterator has no count to read, so emptiness can be found only by enumerating it.
    /// </summary>
    private static IEnumerable<int> Lazy(int count)
    {
        for (int i = 0; i < count; i++)
        {
            yield return i;
        }
    }

    private string[] InfoMessages()
    {
        var messages = new List<string>();
        foreach (string line in _engine.LogLines)
        {
            // The marker is six characters long, so the text after it is the bare message; entries
            // without it are ignored. An empty message yields an empty string, which one test
            // relies on.
            int at = line.IndexOf(" INFO ", StringComparison.Ordinal);
            if (at >= 0)
            {
                messages.Add(line[(at + 6)..]);
            }
        }
        return messages.ToArray();
    }

    [Fact]
    public void IsNullOrEmptyForNoneEmptyAndLazySequences()
    {
        Assert.True(((int[]?)null).IsNullOrEmpty());
        Assert.True(Array.Empty<int>().IsNullOrEmpty());
        Assert.True(Lazy(0).IsNullOrEmpty());
        Assert.False(Lazy(2).IsNullOrEmpty());
        // One null element still counts as content.
        Assert.False(new List<string?> { null }.IsNullOrEmpty());
    }

    [Fact]
    public void CondenseSkipsNoneElementsAndEndsWithTheSeparator()
    {
        var values = new List<int?> { 1, null, 2 };

        Assert.Equal("1,2,", values.CondenseToString(","));
        Assert.Equal("", new List<int?> { null }.CondenseToString(","));
    }

    /// <summary>
    /// Null elements are left out in both rows. The flag decides only about the empty string, which
    /// otherwise appears as "&lt;&gt;;".
    /// </summary>
    [Theory]
    [InlineData(false, "<a>;<>;<b>;")]
    [InlineData(true, "<a>;<b>;")]
    public void CondenseWithPrefixSuffixAndOptionalEmptySkipping(bool skipEmptyLines, string expected)
    {
        var values = new List<string?> { "a", "", null, "b" };

        Assert.Equal(expected, values.CondenseToString(";", "<", ">", skipEmptyLines));
    }

    [Fact]
    public void FormatAllWritesNullForNoneAndALineBreakAfterEach()
    {
        Assert.Equal("NULL" + Environment.NewLine, new List<object?> { null }.FormatAllToString());
        Assert.Equal("1" + Environment.NewLine + "2" + Environment.NewLine, new[] { 1, 2 }.FormatAllToString());
    }

    [Fact]
    public void TextOperationsOnNoneLogAndReturnEmpty()
    {
        List<int>? none = null;

        Assert.Equal("", none.CondenseToString(","));
        Assert.Equal("", none.CondenseToString(",", "[", "]", true));
        Assert.Equal("", none.FormatAllToString());

        Assert.Equal(new[] { NullMessage, NullMessage, NullMessage }, InfoMessages());
    }

    [Fact]
    public void LoggingOperationsWriteOneLinePerElementOrOneForAll()
    {
        new List<string?> { "x", null }.LogAllElements();
        new List<string?> { "y", null }.LogAllTogether();

        // Three messages for two calls: the first logs each element, the second logs everything as
        // one message with line breaks inside.
        Assert.Equal(new[] { "x", "NUll", "y" + Environment.NewLine + "NULL" + Environment.NewLine }, InfoMessages());
    }

    [Fact]
    public void LoggingOperationsOnNone()
    {
        List<int>? none = null;

        none.LogAllElements();
        none.LogAllTogether();

        // The first call logs the null message once. The second logs it too and then writes an
        // empty text.
        Assert.Equal(new[] { NullMessage, NullMessage, "" }, InfoMessages());
    }
}
