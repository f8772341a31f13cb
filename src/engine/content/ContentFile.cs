using System.Text.Json;

namespace Engine;

/// <summary>One parsed content file: its name relative to the content root and its JSON.</summary>
internal sealed class ContentFile
{
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The largest content file read, in bytes; the shipped ones are a few kilobytes.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    private ContentFile(string name, JsonElement root)
    {
        Name = name;
        Root = root;
    }

    /// <summary>The file relative to the content root, with forward slashes, as messages show it.</summary>
    public string Name { get; }

    public JsonElement Root { get; }

    /// <summary>Reads and parses a file; a missing or malformed file is a content error naming it.</summary>
    public static ContentFile Read(string root, string name)
    {
        string text = ReadText(root, name);
        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            var file = new ContentFile(name, doc.RootElement.Clone());
            file.CheckDuplicateKeys(file.Root, "$");
            return file;
        }
        catch (JsonException e)
        {
            throw ContentException.At(name, null, DescribeSyntaxError(e), e);
        }
    }

    /// <summary>The text of a file under the content root; a missing or unreadable file is a content error naming it.</summary>
    public static string ReadText(string root, string name)
    {
        string path = Path.Combine(root, name);
        string? problem = PlainFileProblem(path);
        if (problem is not null)
        {
            throw ContentException.At(name, null, problem);
        }
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw ContentException.At(name, null, "the file does not exist", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw ContentException.At(name, null, $"the file cannot be read ({e.Message})", e);
        }
    }

    /// <summary>
    /// Why the file at <paramref name="path"/> is no content file, or null: a pipe or a device would be
    /// read for ever and a huge file would fill the memory. A missing file is left to the reader to report.
    /// </summary>
    public static string? PlainFileProblem(string path)
    {
        bool? regular = UnixFile.IsRegularFile(path, out long size);
        if (regular is null && File.Exists(path))
        {
            regular = true;
            size = new FileInfo(path).Length;
        }
        if (regular == false && !Directory.Exists(path))
        {
            return "not a regular file (a pipe, a device or a link to one); content files are plain files";
        }
        if (regular == true && size > MaxFileBytes)
        {
            return $"the file is {size / (1024 * 1024)} MB; content files may be at most {MaxFileBytes / (1024 * 1024)} MB";
        }
        return null;
    }

    /// <summary>The message of an exception a component threw, without the parameter name and value lines .NET adds.</summary>
    public static string Reason(Exception e)
    {
        string reason = e.Message;
        int line = reason.IndexOfAny(['\r', '\n']);
        if (line >= 0)
        {
            reason = reason[..line];
        }
        int parameter = reason.IndexOf(" (Parameter '", StringComparison.Ordinal);
        return parameter >= 0 ? reason[..parameter] : reason;
    }

    // The parser keeps the last of two equal keys without a word, which would hide a designer's typo.
    private void CheckDuplicateKeys(JsonElement json, string path)
    {
        if (json.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var item in json.EnumerateArray())
            {
                CheckDuplicateKeys(item, Index(path, i++));
            }
            return;
        }
        if (json.ValueKind != JsonValueKind.Object)
        {
            return;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in json.EnumerateObject())
        {
            string at = Member(path, property.Name);
            if (!seen.Add(property.Name))
            {
                throw Error(at, $"the key '{property.Name}' appears twice in one object");
            }
            CheckDuplicateKeys(property.Value, at);
        }
    }

    public ContentException Error(string jsonPath, string problem, Exception? inner = null) =>
        ContentException.At(Name, jsonPath, problem, inner);

    /// <summary>"expected X, found Y" for a value of the wrong kind.</summary>
    public ContentException Expected(string jsonPath, string expected, JsonElement found) =>
        Error(jsonPath, $"expected {expected}, found {Describe(found)}");

    /// <summary>How a JSON value reads in a message: its kind, and the value itself when it is short.</summary>
    public static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString()!.Length <= 40 ? $"the string \"{value.GetString()}\"" : "a string",
        JsonValueKind.Number => $"the number {value.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => $"the boolean {value.GetRawText()}",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>The JSON path of a member of an object at <paramref name="parent"/>.</summary>
    public static string Member(string parent, string name) =>
        IsPlainName(name) ? $"{parent}.{name}" : $"{parent}['{name.Replace("'", "\\'")}']";

    public static string Index(string parent, int index) => $"{parent}[{index}]";

    private static bool IsPlainName(string name)
    {
        if (name.Length == 0 || char.IsDigit(name[0]))
        {
            return false;
        }
        foreach (char c in name)
        {
            if (!char.IsLetterOrDigit(c) && c != '_')
            {
                return false;
            }
        }
        return true;
    }

    // The parser's own text ends in its zero-based position; people count lines from 1.
    private static string DescribeSyntaxError(JsonException e)
    {
        string reason = e.Message;
        int cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0)
        {
            cut = reason.IndexOf(" Path:", StringComparison.Ordinal);
        }
        if (cut >= 0)
        {
            reason = reason[..cut];
        }
        reason = reason.TrimEnd().TrimEnd('.');
        return e.LineNumber is long line
            ? $"not valid JSON at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}: {reason}"
            : $"not valid JSON: {reason}";
    }
}
