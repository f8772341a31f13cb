using System.Text;
using Engine;

namespace Vantrel;

/// <summary>Sequences turned into text or into log lines, each element by its own text conversion.</summary>
public static class IEnumerableExtensions
{
    private const string NullSequenceMessage = "Ienumerable is null";

    public static bool IsNullOrEmpty<T>(this IEnumerable<T>? enumerable)
    {
        if (enumerable == null)
        {
            return true;
        }
        if (enumerable.TryGetNonEnumeratedCount(out int count))
        {
            return count == 0;
        }
        using IEnumerator<T> e = enumerable.GetEnumerator();
        return !e.MoveNext();
    }

    /// <summary>Each element that is not none, followed by the separator (so a written result ends with one).</summary>
    public static string CondenseToString<T>(this IEnumerable<T>? enumerable, string seperator) =>
        CondenseToString(enumerable, seperator, string.Empty, string.Empty, false);

    /// <summary>Prefix, text, suffix and separator for each element that is not none (nor empty, when asked).</summary>
    public static string CondenseToString<T>(this IEnumerable<T>? enumerable, string seperator, string elementPrefix, string elementSuffix, bool skipEmptyLines)
    {
        if (enumerable == null)
        {
            Log.Info(NullSequenceMessage);
            return string.Empty;
        }
        var text = new StringBuilder();
        foreach (T element in enumerable)
        {
            if (element is null)
            {
                continue;
            }
            string elementText = element.ToString() ?? string.Empty;
            if (skipEmptyLines && elementText.Length == 0)
            {
                continue;
            }
            text.Append(elementPrefix).Append(elementText).Append(elementSuffix).Append(seperator);
        }
        return text.ToString();
    }

    /// <summary>Each element's text, or "NULL" for none, followed by a line break.</summary>
    public static string FormatAllToString<T>(this IEnumerable<T>? enumerable)
    {
        if (enumerable == null)
        {
            Log.Info(NullSequenceMessage);
            return string.Empty;
        }
        var text = new StringBuilder();
        foreach (T element in enumerable)
        {
            text.Append(element is null ? "NULL" : element.ToString()).Append(Environment.NewLine);
        }
        return text.ToString();
    }

    /// <summary>One information line per element: its text, or "NUll" for none.</summary>
    public static void LogAllElements<T>(this IEnumerable<T>? enumerable)
    {
        if (enumerable == null)
        {
            Log.Info(NullSequenceMessage);
            return;
        }
        foreach (T element in enumerable)
        {
            Log.Info(element is null ? "NUll" : element.ToString() ?? string.Empty);
        }
    }

    /// <summary>One information line holding <see cref="FormatAllToString{T}"/>.</summary>
    public static void LogAllTogether<T>(this IEnumerable<T>? enumerable) => Log.Info(FormatAllToString(enumerable));
}
