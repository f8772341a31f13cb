/*
 * Fixes the contract of the typed readers over a string-keyed document: what they return, what
 * they refuse and which entry the error names. Most cases are table rows holding a lambda, which
 * two theories run against a fresh document from Doc. The remaining facts cover whether a reader
 * hands back the stored object or a new list, and the helpers for typed dictionaries.
 */
using System.Numerics;

namespace Vantrel.Tests.Util;

public class DictionaryExtensionsTests
{
    private enum Fruit
    {
        Apple,
        Pear,
    }

    /// <summary>
    /// Whole numbers are stored as long and fractions as double, and the readers do not convert
    /// between the two. A new document is built per call, so no case can affect another.
    /// </summary>
    private static Dictionary<string, object?> Doc() => new()
    {
        ["flag"] = true,
        ["one"] = 1L,
        ["oneFloat"] = 1.0,
        ["big"] = 4294967301L,
        ["minus"] = -1L,
        ["text"] = "hello",
        ["three"] = 3L,
        ["nothing"] = null,
        ["fruit"] = "pEAR",
        ["list"] = new List<object?> { 1L, null, 3L },
        ["mixed"] = new List<object?> { 1L, "two" },
        ["vec"] = new Dictionary<string, object?> { ["x"] = 1.5, ["y"] = -2.0, ["z"] = 0.25 },
        ["badVec"] = new Dictionary<string, object?> { ["x"] = 1L, ["y"] = 2.0, ["z"] = 3.0 },
        ["rot"] = new Dictionary<string, object?> { ["x"] = 0.0, ["y"] = 0.5, ["z"] = 0.0, ["w"] = 0.75 },
        ["shortRot"] = new Dictionary<string, object?> { ["x"] = 0.0, ["y"] = 0.5, ["z"] = 0.0 },
    };

    /// <summary>
    /// Absent and null entries differ: the plain readers of strings, dictionaries and arrays give
    /// null for a stored null, while the Try readers also give null for a missing key. The big
    /// number is 2^32 + 5, so reading it as an int leaves 5.
    /// </summary>
    public static TheoryData<string, Func<IDictionary<string, object?>, object?>, object?> Reads => new()
    {
        { "bool", d => d.ReadBool("flag"), true },
        { "float from float", d => d.ReadFloat("oneFloat"), 1f },
        { "int keeps the low 32 bits", d => d.ReadInt("big"), 5 },
        { "int of minus one", d => d.ReadInt("minus"), -1 },
        { "long", d => d.ReadLong("big"), 4294967301L },
        { "string", d => d.ReadString("text"), "hello" },
        { "string of none", d => d.ReadString("nothing"), null },
        { "try string absent", d => d.TryReadString("absent"), null },
        { "try dictionary absent", d => d.TryReadDictionary("absent"), null },
        { "try array absent", d => d.TryReadArray("absent"), null },
        { "dictionary of none", d => d.ReadDictionary("nothing"), null },
        { "array of none", d => d.ReadArray("nothing"), null },
        { "try value of none", d => d.TryGetValue<string>("nothing"), null },
        { "try value absent", d => d.TryGetValue<string>("absent"), null },
        { "try value present", d => d.TryGetValue<long>("three"), 3L },
        { "enum ignoring case", d => d.ReadEnum<Fruit>("fruit", true), Fruit.Pear },
        { "vector", d => d.ReadVector3("vec"), new Vector3(1.5f, -2f, 0.25f) },
        { "quaternion", d => d.ReadQuaternion("rot"), new Quaternion(0f, 0.5f, 0f, 0.75f) },
    };

    /// <summary>
    /// Equals on boxed values compares the type as well, so a reader returning 5L where 5 is
    /// expected would fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reads))]
    public void ReadersReturnTheStoredValue(string because, Func<IDictionary<string, object?>, object?> read, object? expected) => Assert.True(Equals(expected, read(Doc())), because);

    /// <summary>
    /// A missing key, a stored null and a wrong type each have their own exception. Try readers
    /// forgive absence but still throw on a wrong type. Vector and quaternion errors name the inner
    /// component, such as "x", when that is what failed, and the outer key when the entry itself is
    /// null. Array positions count from zero, so "Element 1" is the second element.
    /// </summary>
    public static TheoryData<string, Action<IDictionary<string, object?>>, Type, string> Failures => new()
    {
        { "float from an integer", d => d.ReadFloat("one"), typeof(InvalidCastException), "\"one\"" },
        { "int from a float", d => d.ReadInt("oneFloat"), typeof(InvalidCastException), "\"oneFloat\"" },
        { "bool absent", d => d.ReadBool("absent"), typeof(KeyNotFoundException), "\"absent\"" },
        { "bool of none", d => d.ReadBool("nothing"), typeof(NullValueException), "\"nothing\"" },
        { "long of none", d => d.ReadLong("nothing"), typeof(NullValueException), "\"nothing\"" },
        { "string absent", d => d.ReadString("absent"), typeof(KeyNotFoundException), "\"absent\"" },
        { "try string of a number", d => d.TryReadString("three"), typeof(InvalidCastException), "\"three\"" },
        { "dictionary of a string", d => d.ReadDictionary("text"), typeof(InvalidCastException), "\"text\"" },
        { "array of a number", d => d.ReadArray("three"), typeof(InvalidCastException), "\"three\"" },
        { "try value of another kind", d => d.TryGetValue<string>("three"), typeof(InvalidCastException), "\"three\"" },
        { "vector fails at x", d => d.ReadVector3("badVec"), typeof(InvalidCastException), "\"x\"" },
        { "vector of none", d => d.ReadVector3("nothing"), typeof(NullValueException), "\"nothing\"" },
        { "quaternion without w", d => d.ReadQuaternion("shortRot"), typeof(KeyNotFoundException), "\"w\"" },
        { "typed array of none", d => d.ReadArray<long?>("nothing"), typeof(NullValueException), "\"nothing\"" },
        { "typed array with a stranger", d => d.ReadArray<long?>("mixed"), typeof(InvalidCastException), "Element 1" },
        { "typed value array with a none", d => d.ReadArray<long>("list"), typeof(NullValueException), "Element 1" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void ReadersFailWithAnErrorNamingTheEntry(string because, Action<IDictionary<string, object?>> read, Type errorType, string named)
    {
        // ThrowsAny accepts any exception, which lets the next check compare the exact type and
        // name the failing row in its message.
        Exception error = Assert.ThrowsAny<Exception>(() => read(Doc()));

        Assert.True(errorType == error.GetType(), $"{because}: got {error.GetType().Name}");
        Assert.Contains(named, error.Message);
    }

    /// <summary>
    /// The stored text is "pEAR", which matches Pear only when case is ignored. Here the enum
    /// parser's own exception comes through.
    /// </summary>
    [Fact]
    public void EnumMatchingCaseOnlyFailsWithTheParsersError() => Assert.Throws<ArgumentException>(() => Doc().ReadEnum<Fruit>("fruit", false));

    /// <summary>
    /// No copy is made, so a change to the returned object also changes the document.
    /// </summary>
    [Fact]
    public void NestedReadsHandBackTheStoredObjectsThemselves()
    {
        Dictionary<string, object?> doc = Doc();

        Assert.Same(doc["vec"], doc.ReadObject("vec"));
        Assert.Same(doc["vec"], doc.ReadDictionary("vec"));
        Assert.Same(doc["list"], doc.ReadArray("list"));
        Assert.Same(doc["list"], DictionaryExtensions.ReadArray(doc["list"]));
    }

    /// <summary>
    /// The typed form builds a separate list, so changing it leaves the document alone. Nulls
    /// survive because long? can hold them; asking for long fails on the same data.
    /// </summary>
    [Fact]
    public void TypedArrayIsANewListKeepingNones()
    {
        Dictionary<string, object?> doc = Doc();

        List<long?> fromKey = doc.ReadArray<long?>("list");
        List<long?> fromJson = DictionaryExtensions.ReadArray<long?>(doc["list"]);

        Assert.Equal(new long?[] { 1, null, 3 }, fromKey);
        Assert.Equal(fromKey, fromJson);
        Assert.NotSame(doc["list"], fromKey);
    }

    [Fact]
    public void TryGetValueOverATypedDictionaryGivesTheDefaultWhenAbsent()
    {
        var scores = new Dictionary<string, int> { ["a"] = 4 };

        Assert.Equal(4, scores.TryGetValue<string, int>("a"));
        // The default of int is 0, so a caller cannot tell a missing key from a stored zero by the
        // result.
        Assert.Equal(0, scores.TryGetValue<string, int>("b"));
    }

    [Fact]
    public void KeypairDictionaryHoldsExactlyOneEntry()
    {
        Dictionary<string, object?> single = DictionaryExtensions.CreateDictionaryWithKeypair<string, object?>("k", 7L);

        Assert.Single(single);
        Assert.Equal(7L, single["k"]);
    }
}
