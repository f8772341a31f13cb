using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>Reads plain settings files into the game's own settings classes, strictly, so a typo is an error and not a silent default.</summary>
internal static class SettingsReader
{
    private static readonly JsonSerializerOptions Options = new()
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

    public static T Read<T>(string root, string name)
    {
        string text = ContentFile.ReadText(root, name);
        try
        {
            return JsonSerializer.Deserialize<T>(text, Options)
                ?? throw ContentException.At(name, "$", $"expected the settings of {typeof(T).Name}, found null");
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
