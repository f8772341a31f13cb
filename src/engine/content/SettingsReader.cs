using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>Reads plain settings files into the game's own settings classes, strictly, so a typo is an error and not a silent default.</summary>
internal static class SettingsReader
{
    [RequiresDynamicCode("The enum converter makes its code at run time.")]
    private static JsonSerializerOptions MakeReflectionOptions() => new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    [RequiresDynamicCode("The enum converter makes its code at run time.")]
    private static class ReflectionOptions
    {
        public static readonly JsonSerializerOptions Value = MakeReflectionOptions();
    }

    /// <summary>
    /// The strict reading of settings files, for a serializer context of the settings classes: generated
    /// contexts give these options in their <c>JsonSourceGenerationOptions</c>, and this checks they do.
    /// </summary>
    public static T Read<T>(string root, string name, JsonTypeInfo<T> type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var options = type.Options;
        if (options.ReadCommentHandling != JsonCommentHandling.Skip || !options.AllowTrailingCommas || !options.IncludeFields ||
            !options.PropertyNameCaseInsensitive || options.UnmappedMemberHandling != JsonUnmappedMemberHandling.Disallow)
        {
            throw new ArgumentException($"The serializer context of {typeof(T).Name} must read comments, trailing commas, fields and any-case names, and refuse unknown members.", nameof(type));
        }
        string text = ContentFile.ReadText(root, name);
        return Parse(name, () => JsonSerializer.Deserialize(text, type));
    }

    /// <summary>Reads a settings class by reflection: for types that have no serializer context, where the build is not trimmed.</summary>
    [RequiresUnreferencedCode("Reads the settings class by reflection; trimmed builds pass a serializer context.")]
    [RequiresDynamicCode("Reads the settings class by reflection; builds compiled ahead of time pass a serializer context.")]
    public static T Read<T>(string root, string name)
    {
        string text = ContentFile.ReadText(root, name);
        return Parse(name, () => JsonSerializer.Deserialize<T>(text, ReflectionOptions.Value));
    }

    private static T Parse<T>(string name, Func<T?> deserialize)
    {
        try
        {
            return deserialize() ?? throw ContentException.At(name, "$", $"expected the settings of {typeof(T).Name}, found null");
        }
        catch (JsonException e)
        {
            throw ContentException.At(name, e.Path ?? "$", Reason(e), e);
        }
        catch (NotSupportedException e)
        {
            throw ContentException.At(name, "$", $"{typeof(T).Name} cannot be read from a settings file: {e.Message}", e);
        }
    }

    // The serializer appends its own position to the message; the path is already shown in front.
    private static string Reason(JsonException e)
    {
        string reason = e.Message;
        int cut = reason.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0)
        {
            cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
        }
        reason = (cut >= 0 ? reason[..cut] : reason).TrimEnd().TrimEnd('.');
        return e.LineNumber is long line ? $"{reason} (line {line + 1})" : reason;
    }
}
