using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>The serializer of the analytics settings file, written at compile time, reading as strictly as every settings file.</summary>
[JsonSourceGenerationOptions(
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    AllowDuplicateProperties = false,
    IncludeFields = true,
    PropertyNameCaseInsensitive = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true,
    UseStringEnumConverter = true)]
[JsonSerializable(typeof(AnalyticsDeployment))]
internal sealed partial class AnalyticsSettingsContext : JsonSerializerContext;
