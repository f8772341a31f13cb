namespace Vantrel;

/// <summary>String helpers.</summary>
public static class StringExtensions
{
    /// <summary>
    /// Every ordinal occurrence of <paramref name="substringToRemove"/> removed in one left-to-right pass;
    /// occurrences that the removal brings together stay. Unchanged when either string is none or empty.
    /// </summary>
    public static string? Remove(this string? source, string? substringToRemove)
    {
        if (string.IsNullOrEmpty(source) || string.IsNullOrEmpty(substringToRemove))
        {
            return source;
        }
        return source.Replace(substringToRemove, string.Empty, StringComparison.Ordinal);
    }
}
