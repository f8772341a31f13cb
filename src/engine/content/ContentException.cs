namespace Engine;

/// <summary>
/// A content file that cannot be loaded. The message stands on its own (file, JSON path, what was expected),
/// because the executable prints it as the whole explanation.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string message)
        : base(message)
    {
    }

    public ContentException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>The file at fault, relative to the content root with forward slashes; null when no file is to blame.</summary>
    public string? File { get; init; }

    /// <summary>Where in the file, as a JSON path such as <c>$.objects[2].components[0].Radius</c>; null for the whole file.</summary>
    public string? JsonPath { get; init; }

    /// <summary>An error at one place of one file.</summary>
    internal static ContentException At(string file, string? jsonPath, string problem, Exception? inner = null)
    {
        string message = jsonPath is null ? $"{file}: {problem}" : $"{file} at {jsonPath}: {problem}";
        return inner is null
            ? new ContentException(message) { File = file, JsonPath = jsonPath }
            : new ContentException(message, inner) { File = file, JsonPath = jsonPath };
    }

    /// <summary>The same error, saying which file and place needed the file that failed.</summary>
    internal ContentException NeededBy(string file, string jsonPath) =>
        new($"{Message} (needed by {file} at {jsonPath})", this) { File = File, JsonPath = JsonPath };
}
